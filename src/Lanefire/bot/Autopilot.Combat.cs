using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Bot;

// How the autopilot picks where to drive during a run: it reads the lanes the way a player reads
// the road, goes after what it can shoot down in time, and keeps out of the way of missiles,
// road blocks and rams it cannot win.
public sealed partial class Autopilot
{
    /// <summary>It looks again this often: a missile gives about a second's notice.</summary>
    private float NextSteerInterval() => rng.Range(0.08f, 0.16f);

    private const float CarHalfWidth = 0.3f;
    private readonly List<GameObject> shotsInTheAir = new(64);
    private const float Never = -1e6f;

    private partial float ChooseSteerTarget(PlayerHandler car)
    {
        var gen = H.mainEnemyGenerator;
        float carX = car.transform.position.X, carY = car.transform.position.Y;
        if (gen == null) return carX;

        float dps = FrontGunDps(car);
        // A handful of shots are in the air at a time; looking them up a few times a second is cheap.
        var bullets = W.FindAllWithTag("EnemyWeapon", shotsInTheAir);
        float bestScore = float.NegativeInfinity, bestX = carX;
        var lanes = CombatTemplates.LaneX;
        for (int l = 0; l < lanes.Length; l++)
        {
            float x = lanes[l];
            float score = LaneScore(gen, x, carX, carY, dps) + BulletHarm(bullets, x, carX, carY) - 0.6f * MathF.Abs(x - carX);
            if (score > bestScore) { bestScore = score; bestX = x; }
        }
        return Math.Clamp(bestX, -PlayerHandler.RoadHalfWidth, PlayerHandler.RoadHalfWidth);
    }

    /// <summary>What driving in the lane at <paramref name="x"/> is worth: kills ahead, minus harm.</summary>
    private float LaneScore(MainEnemyGenerator gen, float x, float carX, float carY, float dps)
    {
        float score = 0f;
        float lo = MathF.Min(x, carX), hi = MathF.Max(x, carX);
        var points = gen.enemyGeneratePoint;
        for (int p = 0; p < points.Count; p++)
        {
            var lane = points[p];
            for (int c = 0; c < lane.childCount; c++)
            {
                var go = lane.GetChild(c).gameObject;
                if (!go.ActiveInHierarchy) continue;
                var pos = go.transform.position;

                var missile = go.GetComponent<Missile>();
                if (missile != null)
                {
                    score += MissileHarm(missile, pos.X, x, lo, hi, carY);
                    continue;
                }
                var obstacle = go.GetComponent<Obstacle>();
                if (obstacle != null)
                {
                    if (!InReach(pos.X, 0.5f, x, lo, hi, pos.Y, carY)) continue;
                    float ahead = pos.Y - carY;
                    float reachTime = ahead / (Obstacle.RoadSpeed * UIHandler.speedFactor);
                    if (ahead > -1f && reachTime < 2.2f && Overlaps(pos.X, 0.5f, x)) score -= 1000f;
                    else if (ahead > -1f && ahead < 1.3f) score -= 1000f; // beside the path there
                    continue;
                }
                var v = go.GetComponent<EnemyVehicle>();
                if (v == null || v.isDestroyed) continue;
                float half = v is EnemyTenk1 || go.name == Enemy.RepairTruckName ? 0.45f : 0.33f;
                float length = v is EnemyTenk1 ? 1.5f : 0.75f;
                float gap = pos.Y - carY;
                // Driving across it on the way there would be a side ram.
                if (MathF.Abs(gap) < length + 0.65f && pos.X + half > lo - CarHalfWidth && pos.X - half < hi + CarHalfWidth)
                {
                    score -= 6f * v.playerDamage;
                    continue;
                }
                if (!Overlaps(pos.X, half, x) || gap <= 0) continue;
                float descent = MathF.Max(0.1f, v.speed * UIHandler.speedFactor);
                float timeToRam = (gap - length - 0.6f) / descent;
                float timeToKill = v.enemyHealth / MathF.Max(1f, dps * Damage(v));
                bool armed = go.GetComponentInChildren<BulletEnemyGeneration>() != null;
                if (timeToKill < timeToRam) score += v.point * 0.1f + (armed ? 6f : 0f) + 4f / (1f + timeToKill);
                else score -= 3f * v.playerDamage + (armed ? 20f : 0f);
            }
        }
        return score;
    }

    /// <summary>Shots that will cross the car's row in the lane (or on the way there) soon.</summary>
    private static float BulletHarm(List<GameObject> bullets, float x, float carX, float carY)
    {
        float harm = 0f, lo = MathF.Min(x, carX) - 0.4f, hi = MathF.Max(x, carX) + 0.4f;
        for (int i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i].transform.position;
            float ahead = b.Y - carY;
            if (ahead < -0.7f || ahead > 6f) continue;
            bool inLane = MathF.Abs(b.X - x) < 0.45f;
            bool onTheWay = ahead < 1.5f && b.X > lo && b.X < hi;
            if (inLane || onTheWay) harm -= 25f;
        }
        return harm;
    }

    private static float MissileHarm(Missile m, float rootX, float x, float lo, float hi, float carY)
    {
        if (!m.isFire) return MathF.Abs(rootX - x) < 0.9f ? -400f : 0f;
        var warhead = m.missileFire;
        if (warhead == null) return 0f;
        var w = warhead.transform.position;
        if (w.Y < carY - 1f) return 0f;
        if (MathF.Abs(w.X - x) < 0.65f) return -5000f;
        // Crossing its column just before it lands is as bad as waiting under it.
        bool crossing = w.X > lo - 0.45f && w.X < hi + 0.45f;
        return crossing && w.Y < carY + 3.5f ? -3000f : 0f;
    }

    private static bool Overlaps(float objX, float objHalf, float x) => MathF.Abs(objX - x) < objHalf + CarHalfWidth + 0.05f;

    private static bool InReach(float objX, float objHalf, float x, float lo, float hi, float objY, float carY) =>
        objX + objHalf > lo - CarHalfWidth && objX - objHalf < hi + CarHalfWidth;

    /// <summary>The front gun's bullets per second times the part of its base damage they deal.</summary>
    private static float FrontGunDps(PlayerHandler car)
    {
        int c = ProfileKeys.CarSelected.Read();
        int level = ProfileKeys.CarUpgrade(c, 1).Read();
        bool main = ProfileKeys.CarUpgrade(c, 3).Read() >= 1;
        return 10f * (level + 1) / 2.5f * (main ? 1.6f : 1f);
    }

    private static float Damage(EnemyVehicle v) => v.healthDecreaseByPlayer;
}
