using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>Beside the road: drops bounce back onto it at a fifth of their speed; stray bullets go.</summary>
public sealed class SideDestroyBorder : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        switch (go.tag)
        {
            case "Coin":
            case "PowerUps":
                var body = other.attachedRigidbody;
                if (body != null) body.velocity = Bounce(body.velocity);
                break;
            case "EnemyWeapon":
            case "PlayerWeapon":
                Destroy(go);
                break;
        }
    }

    public static Vector2 Bounce(Vector2 v) => new(v.X / -5f, v.Y);
}
