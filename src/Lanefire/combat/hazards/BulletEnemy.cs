using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>An enemy bullet: flies along its own up direction, faster as the road speeds up.</summary>
public sealed class BulletEnemy : Component
{
    public float speed = 2.5f;

    protected override void Update()
    {
        transform.position += transform.up * (Time.deltaTime * speed * UIHandler.speedFactor);
    }
}
