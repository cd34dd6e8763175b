using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Run;

/// <summary>
/// The run HUD's power-up row: the double-score badge, then one ring timer per timed power-up
/// that is on, packed left to right in a fixed order; each ring empties as its time runs out.
/// </summary>
public class PowerUpHud : Component
{
    public GamePlayHandler gamePlayHandler;
    public RectTransform dualScoreBadge;
    /// <summary>One slot per <see cref="PowerUpKind"/>, in that order.</summary>
    public RectTransform[] slots = new RectTransform[GamePlayHandler.KindCount];
    public UIImage[] fills = new UIImage[GamePlayHandler.KindCount];

    public float gap = 12f;

    protected override void Update()
    {
        if (gamePlayHandler == null) return;
        float x = 0f;
        bool doubled = gamePlayHandler.scoreMultiplier == 2;
        if (dualScoreBadge != null)
        {
            Show(dualScoreBadge.gameObject, doubled);
            if (doubled) x += dualScoreBadge.sizeDelta.X + gap;
        }
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null) continue;
            var kind = (PowerUpKind)i;
            bool on = gamePlayHandler.IsOn(kind);
            Show(slot.gameObject, on);
            if (!on) continue;
            fills[i].fillAmount = gamePlayHandler.RemainingShare(kind);
            slot.anchoredPosition = new Vector2(x, slot.anchoredPosition.Y);
            x += slot.sizeDelta.X + gap;
        }
    }

    private static void Show(GameObject go, bool shown)
    {
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }
}
