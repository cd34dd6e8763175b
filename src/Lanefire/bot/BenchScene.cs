using System.Numerics;
using Lanefire.App;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Bot;

/// <summary>
/// Puts the busiest legal scene on the road for the benchmark: the selected car with every gun
/// fitted and double shot held on, traffic in all five lanes, a tanker and a missile always on the
/// road and explosions going off, for as long as the session runs. The autopilot drives.
/// </summary>
public static class BenchScene
{
    /// <summary>
    /// Every car owned and every upgrade at its top level, so a long benchmark's runs are as busy in
    /// its last hour as in its first (the autopilot otherwise upgrades as it goes, and a better car's
    /// runs are busier).
    /// </summary>
    public static void FullGarage()
    {
        for (int car = 1; car <= 10; car++)
        {
            ProfileKeys.CarUnlocked(car).Write("yes");
            for (int slot = 1; slot <= 4; slot++) ProfileKeys.CarUpgrade(car, slot).Write(Lanefire.Economy.GarageRules.MaxUpgradeLevel);
        }
        foreach (var row in Lanefire.Economy.PickUpRows.All) row.level.Write(Lanefire.Economy.GarageRules.MaxPickUpLevel);
    }

    public static void Setup(GameSession session)
    {
        int car = ProfileKeys.CarSelected.Read();
        ProfileKeys.CarUpgrade(car, 1).Write(8);
        ProfileKeys.CarUpgrade(car, 2).Write(8);
        ProfileKeys.CarUpgrade(car, 3).Write(8);
        ProfileKeys.DoubleShotLevel.Write(5);
        if (session.Bot == null)
        {
            var bot = new Autopilot(session, session.World.Random.Seed);
            session.Host.InputOverride = bot.Next;
        }
        new GameObject("BenchDirector").AddComponent<BenchDirector>().hub = session.Hub;
    }
}

/// <summary>Keeps the benchmark's scene at its busiest, run after run.</summary>
public sealed class BenchDirector : Component
{
    public UIHandler hub;
    private float explosionTimer, missileTimer;
    private int lane;

    protected override void Update()
    {
        var mode = PlayerHandler.gamePlayMode;
        if (mode != GamePlayMode.Play && mode != GamePlayMode.Attack) return;
        var gen = hub.mainEnemyGenerator;
        var play = hub.gamePlayHandler;
        if (gen == null || play == null) return;

        // The car stays whole so the scene never empties for a result screen.
        if (hub.PlayerHealth < 0.6f) hub.IncreasePlayerHealth(60);
        if (play.doubleShootPowerUpsFrontWeapon != null && !play.doubleShootPowerUpsFrontWeapon.ActiveSelf)
            play.EnableDoubleShootPowerUpsFront();

        lane = (lane + 1) % MainEnemyGenerator.Lanes;
        if (gen.tankInstance == null && gen.firstTimeState[lane] == 2) gen.GenerateTank(lane);

        missileTimer -= Time.deltaTime;
        if (missileTimer <= 0f)
        {
            gen.FireMissile();
            missileTimer = 4f;
        }

        explosionTimer -= Time.deltaTime;
        if (explosionTimer <= 0f)
        {
            var at = new Vector3(Rand.Range(-2.5f, 2.5f), Rand.Range(0f, 4.5f), 0f);
            play.DestroyEnemyGeneration(at, 50);
            explosionTimer = 0.25f;
        }
    }
}
