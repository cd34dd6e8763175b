using Lanefire.Engine;

namespace Lanefire.Run;

/// <summary>The double-score badge turns steadily while it is shown.</summary>
public class DualScoreIndicator : Component
{
    public const float DegreesPerTick = -3f;

    protected override void FixedUpdate() => transform.localEulerAngles.Z += DegreesPerTick;
}
