using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>
/// Keeps an object laid out at the design's top edge (half-height 5) at the fitted view's top edge:
/// it sits 2 × (half-height − 5) higher. Applied again whenever the camera fit changes, so a window
/// resize does not leave the spawner or the bullet border inside the view.
/// </summary>
internal sealed class TopEdgeFollower
{
    private float applied;

    public void Follow(Transform t)
    {
        var cam = Camera.main;
        if (cam == null) return;
        float want = 2f * (cam.orthographicSize - 5f);
        if (want == applied) return;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, p.Y + want - applied, p.Z);
        applied = want;
    }
}
