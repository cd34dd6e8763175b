using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>Widens a menu rectangle by the screen's aspect relative to the reference canvas.</summary>
public sealed class XResolutionSet : Component
{
    private float designWidth;
    private int fittedVersion = -1;

    protected override void Start()
    {
        designWidth = rectTransform.sizeDelta.X;
        Fit();
    }

    // The window can change shape; fit again from the laid-out width, never compounding.
    protected override void LateUpdate() { if (fittedVersion != Screen.sizeVersion) Fit(); }

    private void Fit()
    {
        fittedVersion = Screen.sizeVersion;
        var s = rectTransform.sizeDelta;
        rectTransform.sizeDelta = new Vector2(designWidth * ScreenShape.CanvasStretch, s.Y);
    }
}
