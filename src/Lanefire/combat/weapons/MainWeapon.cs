using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>
/// The main turret turns by itself toward the nearest target ahead of the car (enemies and
/// missiles on physics layer 8; obstacles never count). With nothing in range it holds its aim.
/// </summary>
public class MainWeapon : Component
{
    public const int TargetLayerMask = 1 << 8;
    public const float SearchRadius = 5f;
    public const float MaxTargetDistance = 10f;

    private readonly List<Collider2D> found = new(32);

    protected override void Update()
    {
        var self = transform.position;
        var me = new Vector2(self.X, self.Y);
        World.Current.Physics.OverlapCircle(me, SearchRadius, TargetLayerMask, found);

        Vector2 best = default;
        float bestDistance = MaxTargetDistance;
        bool any = false;
        for (int i = 0; i < found.Count; i++)
        {
            var go = found[i].gameObject;
            var p = go.transform.position;
            if (p.Y <= self.Y || go.name.Contains("Obstacle", StringComparison.Ordinal)) continue;
            float d = Vector2.Distance(me, new Vector2(p.X, p.Y));
            // Strictly nearer: on a tie the earlier collider in the query keeps the aim.
            if (d < bestDistance) { bestDistance = d; best = new Vector2(p.X, p.Y); any = true; }
        }
        found.Clear();
        if (!any) return;

        float angle = AngleFromDown(me - best);
        transform.localEulerAngles = new Vector3(0f, 0f, self.X < best.X ? -angle : angle);
    }

    /// <summary>Unsigned angle in degrees between straight down and <paramref name="v"/>.</summary>
    public static float AngleFromDown(Vector2 v)
    {
        float len = v.Length();
        if (len <= 0f) return 0f;
        float cos = Math.Clamp(-v.Y / len, -1f, 1f);
        return StableMath.Acos(cos) * 180f / MathF.PI;
    }
}
