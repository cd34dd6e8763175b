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

    /// <summary>Moves the object to the current top edge; returns how far it moved up (0 most frames).</summary>
    public float Follow(Transform t)
    {
        var cam = Camera.main;
        if (cam == null) return 0f;
        float want = 2f * (cam.orthographicSize - 5f);
        if (want == applied) return 0f;
        float moved = want - applied;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, p.Y + moved, p.Z);
        applied = want;
        return moved;
    }

    /// <summary>The top edge of the fitted view, in world units.</summary>
    public static float ViewTop
    {
        get
        {
            var cam = Camera.main;
            return cam == null ? float.PositiveInfinity : cam.transform.position.Y + cam.orthographicSize;
        }
    }
}
