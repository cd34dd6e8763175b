using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Shell;

/// <summary>
/// Keeps a full-screen menu card at most as tall as its content was laid out for: on tall windows
/// it stays that height, centred in the space under the top bar, instead of stretching and leaving
/// an empty band inside the card. On shorter windows it fills the space as before.
/// </summary>
public sealed class CardHeightFit : Component
{
    public float maxHeight = 1008f;
    public float top = 26f, side = 14f, bottom = 14f;
    private int fitted = -1;

    protected override void OnEnable() => Fit();
    protected override void Update() { if (fitted != Screen.sizeVersion) Fit(); }

    private void Fit()
    {
        fitted = Screen.sizeVersion;
        var card = rectTransform;
        var panel = transform.parent?.gameObject.rectTransform;
        var canvas = FindCanvas();
        if (card == null || panel == null || canvas == null) return;
        // The panel hangs under the top bar: its height is the canvas's less the bar (its top offset).
        float panelH = canvas.Size.Y + panel.sizeDelta.Y;
        float room = panelH - top - bottom;
        if (room <= maxHeight) { card.Fill(side, top, side, bottom); return; }
        float spare = room - maxHeight;
        card.Fill(side, top + spare / 2, side, bottom + spare / 2);
    }

    private Canvas FindCanvas()
    {
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is Canvas c) return c;
        return null;
    }
}
