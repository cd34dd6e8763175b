using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Run;

/// <summary>
/// The rival box under the health bar keeps to one row (the driver's own name) while there is
/// nobody ahead to chase, and grows to two when a rival and the gap to them are shown, so a
/// leader or an empty board never leaves a big blank box on the road.
/// </summary>
public sealed class RivalLine : Component
{
    public UIText rival;
    public float fullHeight = 96, shortHeight = 44;

    protected override void LateUpdate()
    {
        var rt = rectTransform;
        float h = string.IsNullOrEmpty(rival?.text) ? shortHeight : fullHeight;
        if (rt.sizeDelta.Y != h) rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
    }
}
