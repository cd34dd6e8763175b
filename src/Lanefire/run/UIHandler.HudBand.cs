using Lanefire.Engine;

namespace Lanefire.Shell;

// Where the run's HUD leaves the road visible: cues placed on the road (the missile warning)
// must sit below the HUD's top panels on every window shape.
public partial class UIHandler
{
    /// <summary>Canvas units from the top that the HUD's top panels cover, when they cannot be measured.</summary>
    public const float HudTopBandUnits = 230f;

    /// <summary>World y of the lower edge of the HUD's top panels (score card, health, rival line).</summary>
    public float HudTopBandWorldY()
    {
        var cam = Camera.main;
        if (cam == null) return 0f;
        float bottomUnits = HudTopBandUnits;
        var canvas = gamePlayPanel != null ? gamePlayPanel.transform.parent?.gameObject.GetComponent<Canvas>() : null;
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        if (gamePlayPanel != null && gamePlayPanel.ActiveInHierarchy)
        {
            float measured = 0f;
            foreach (var part in new[] { scoreText?.transform.parent, playerText?.transform.parent, playerHealthFillImage?.transform.parent })
                if (part != null && World.Current.UI.RectOf(part.gameObject) is Rect r) measured = Math.Max(measured, Math.Max(r.y, r.yMax));
            if (measured > 0f) bottomUnits = measured;
        }
        return cam.ScreenToWorldPoint(new System.Numerics.Vector2(0, bottomUnits * scale)).Y;
    }
}
