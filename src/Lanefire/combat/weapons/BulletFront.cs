using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>A straight bullet (front gun and main turret): flies along its own up direction.</summary>
public class BulletFront : Component
{
    /// <summary>World units per physics tick.</summary>
    public float speed = 0.3f;

    protected override void FixedUpdate()
    {
        var p = transform.position + transform.up * speed;
        transform.position = p;
        if (PlayerBullets.IsOffRoad(p)) Destroy(gameObject);
    }
}
