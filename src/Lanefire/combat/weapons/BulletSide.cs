using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>A side-gun bullet: flies up the road while drifting outward at a fifth of its speed.</summary>
public class BulletSide : Component
{
    /// <summary>World units per second.</summary>
    public float speed = 12f;
    /// <summary>The sideways sense: +1 drifts right, −1 left.</summary>
    public int diraction = 1;

    protected override void Update()
    {
        float k = Time.deltaTime * speed;
        var local = new Vector3(diraction * 0.2f * k, k, 0f);
        float a = transform.worldRotationZ * MathF.PI / 180f;
        if (a != 0f)
        {
            float c = StableMath.Cos(a), s = StableMath.Sin(a);
            local = new Vector3(local.X * c - local.Y * s, local.X * s + local.Y * c, 0f);
        }
        var p = transform.position + local;
        transform.position = p;
        if (PlayerBullets.IsOffRoad(p)) Destroy(gameObject);
    }
}

/// <summary>What the player's bullets share.</summary>
public static class PlayerBullets
{
    /// <summary>
    /// The borders remove bullets as they leave the view; this is the backstop for one that slips
    /// past them (a frame hitch, a border not yet in place), so bullets can never pile up.
    /// </summary>
    public static bool IsOffRoad(Vector3 p) => p.Y > 14f || p.Y < -14f || p.X > 8f || p.X < -8f;
}
