using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>How the fitted game area differs from the shapes the world and the menus were laid out for.</summary>
public static class ScreenShape
{
    public const float ReferenceWidth = 768f, ReferenceHeight = 1136f;
    public const float DesignWidth = 320f, DesignHeight = 480f;

    /// <summary>The screen's aspect over the reference canvas's 768 : 1136.</summary>
    public static float CanvasStretch => ReferenceHeight / Screen.height * (Screen.width / ReferenceWidth);

    /// <summary>How much taller the screen is than the 320 × 480 design, relative to its width.</summary>
    public static float DesignStretch => Screen.height / DesignHeight * (DesignWidth / Screen.width);
}
