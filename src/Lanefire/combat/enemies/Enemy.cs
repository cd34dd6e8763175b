using Lanefire.Core;
using System.Numerics;

namespace Lanefire.Combat;

/// <summary>An enemy car, and the armoured repair truck, which drops repair kits instead of a coin.</summary>
public sealed class Enemy : EnemyVehicle
{
    public const string RepairTruckName = "EnemyRepairTank";

    protected override string KillSound => name == RepairTruckName ? "explosion_big" : "explosion";

    protected override void Reward(Vector3 at, int points)
    {
        if (gamePlayHandler == null) return;
        if (name == RepairTruckName)
        {
            RunStats.TruckKills++;
            gamePlayHandler.DestroyReapairTruckGeneration(at, points);
        }
        else gamePlayHandler.DestroyEnemyGeneration(at, points);
    }
}
