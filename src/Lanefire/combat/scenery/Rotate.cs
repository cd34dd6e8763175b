using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>A decoration that keeps turning about the vertical axis at 100° a second.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    public const float DegreesPerSecond = 100f;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Time.deltaTime;
        if (angle.Y >= 360f) angle.Y -= 360f;
        transform.eulerAngles = angle;
    }
}
