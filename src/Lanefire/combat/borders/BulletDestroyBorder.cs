using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>Above the view: removes the player's bullets that missed everything.</summary>
public sealed class BulletDestroyBorder : Component
{
    private readonly TopEdgeFollower follower = new();

    protected override void Start() => follower.Follow(transform);
    protected override void LateUpdate() => follower.Follow(transform);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("PlayerWeapon")) Destroy(other.gameObject);
    }
}
