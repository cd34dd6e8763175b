using Lanefire.Core;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>A tanker: slow, tough, with a turret that keeps turning toward the player's car.</summary>
public sealed class EnemyTenk1 : EnemyVehicle
{
    public GameObject player;
    public GameObject tankTop;

    public const string TurretName = "TankTop";
    /// <summary>The turret turns at most this far from straight down to either side.</summary>
    public const float TurretLimit = 80f;

    public EnemyTenk1() { healthDecreaseByPlayer = 15f; }

    protected override void OnStarted()
    {
        player = GameObject.FindWithTag("Player");
        var top = transform.Find(TurretName);
        tankTop = top != null ? top.gameObject : null;
    }

    protected override void AfterMove()
    {
        if (tankTop == null || player == null) return;
        tankTop.transform.localEulerAngles.Z = TurretAngle(tankTop.transform.position, player.transform.position);
    }

    /// <summary>
    /// The turret's turn (degrees, 0 = straight down) that points it from <paramref name="turret"/>
    /// toward <paramref name="target"/>, held within 80° of straight down on either side.
    /// </summary>
    public static float TurretAngle(Vector3 turret, Vector3 target)
    {
        float a = AngleFromDown(turret.X - target.X, turret.Y - target.Y);
        if (turret.X > target.X)
        {
            float r = Normalize(a + 180f);
            return r < 360f - TurretLimit ? 360f - TurretLimit : r;
        }
        float l = Normalize(180f - a);
        return l > TurretLimit ? TurretLimit : l;
    }

    /// <summary>Unsigned angle in degrees between straight down and (x, y).</summary>
    internal static float AngleFromDown(float x, float y)
    {
        float len = MathF.Sqrt(x * x + y * y);
        if (len < 1e-6f) return 0f;
        float cos = Math.Clamp(-y / len, -1f, 1f);
        return StableMath.Acos(cos) * 180f / MathF.PI;
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    protected override string KillSound => "explosion_big";

    protected override void Reward(Vector3 at, int points)
    {
        RunStats.TankerKills++;
        if (gamePlayHandler != null) gamePlayHandler.DestroyEnemyGeneration(at, points);
    }
}
