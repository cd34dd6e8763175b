using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Run;

/// <summary>
/// Lives on the magnet indicator, so it pulls exactly while the magnet is on: coins and power-ups
/// within reach and not yet behind the car slide toward it.
/// </summary>
public class MagnetPowerUpsHandler : Component
{
    public Transform playerTransform;

    public const float Reach = 2.5f;
    /// <summary>Items more than this far below the car's centre are left alone.</summary>
    public const float BehindMargin = 0.4f;
    public const float PullPerTick = 1f / 7f;

    // Drops are found through their colliders (every drop has one: it is collected by contact),
    // into one reused list, sized for a crowded road up front, so the pull allocates nothing per tick.
    private readonly List<Collider2D> near = new(32);

    protected override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        playerTransform = player != null ? player.transform : null;
    }

    protected override void FixedUpdate()
    {
        if (playerTransform == null) return;
        var car = playerTransform.position;
        World.Current.Physics.OverlapCircle(new Vector2(car.X, car.Y), Reach, ~0, near);
        PullTagged("Coin", car);
        PullTagged("PowerUps", car);
    }

    private void PullTagged(string tag, Vector3 car)
    {
        for (int i = 0; i < near.Count; i++)
        {
            var go = near[i].gameObject;
            if (go.CompareTag(tag)) Pull(go.transform, car);
        }
    }

    private static void Pull(Transform item, Vector3 car)
    {
        var p = item.position;
        float dx = car.X - p.X, dy = car.Y - p.Y;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        if (dist > Reach || dist <= 0f || p.Y <= car.Y - BehindMargin) return;
        // The step is taken in the item's own axes, as if it steered itself toward the car.
        float ux = dx / dist * PullPerTick, uy = dy / dist * PullPerTick;
        float a = item.worldRotationZ * MathF.PI / 180f;
        if (a != 0f)
        {
            float c = StableMath.Cos(a), s = StableMath.Sin(a);
            (ux, uy) = (ux * c - uy * s, ux * s + uy * c);
        }
        item.position = new Vector3(p.X + ux, p.Y + uy, p.Z);
    }
}
