/*
 * Scales a rectangle's height by CanvasStretch at start and again whenever the screen's size
 * version changes, leaving its width alone.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>Heightens a menu rectangle by the screen's aspect relative to the reference canvas.</summary>
public sealed class YResolutionSet : Component
{
    private float designHeight;
    private int fittedVersion = -1;

    protected override void Start()
    {
        // Kept unscaled, so each refit starts from the laid-out height instead of multiplying an
        // already stretched one.
        designHeight = rectTransform.sizeDelta.Y;
        Fit();
    }

    protected override void LateUpdate() { if (fittedVersion != Screen.sizeVersion) Fit(); }

    private void Fit()
    {
        fittedVersion = Screen.sizeVersion;
        var s = rectTransform.sizeDelta;
        rectTransform.sizeDelta = new Vector2(s.X, designHeight * ScreenShape.CanvasStretch);
    }
}
