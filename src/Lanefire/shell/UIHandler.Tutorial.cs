using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The guided tour of the main menu: steps 1 garage, 2 daily challenge, 3 missions, 4 achievements, 5 gifts.
public partial class UIHandler
{
    /// <summary>The dummy overlay's buttons: its first child's first child holds them in tour order.</summary>
    private Transform DummyButtons => learderboardsPanelDummy.transform.GetChild(0).GetChild(0);

    private void TutorialTick()
    {
        int step = ProfileKeys.HelpScreen.Read();
        if (step < 1 || step > 5)
        {
            // The tour is over (or was replayed from the start): nothing of it may stay on screen.
            if (learderboardsPanelDummy.ActiveSelf) HideTour();
            return;
        }
        if (!learderboardsPanel.ActiveSelf || (logINPanel != null && logINPanel.ActiveSelf)) return;
        var tour = helpPanels[step - 1];
        if (tour == null || tour.ActiveSelf || !MayShowPopUp(PopUpKind.Hint)) return;

        learderboardsPanelDummy.SetActive(true);
        var buttons = DummyButtons;
        for (int i = 0; i < 5 && i < buttons.childCount; i++)
        {
            var b = buttons.GetChild(i).gameObject;
            bool current = i == step - 1;
            b.GetComponent<UIButton>().interactable = current;
            var img = b.transform.childCount > 0 ? b.transform.GetChild(0).gameObject.GetComponent<UIImage>() : null;
            if (img != null) img.color = current ? Color.White : Color.White.WithAlpha(0.4f);
            var anim = b.GetComponent<UIAnimator>();
            if (anim != null)
            {
                if (current) { anim.enabled = true; if (!anim.IsPlaying) anim.Play("Highlight"); }
                else { anim.Stop(); anim.enabled = false; b.transform.localScale = System.Numerics.Vector3.One; }
            }
        }
        if (buttons.childCount > 5)
        {
            // The sixth (pick-ups) is not part of the tour: locked, and dimmed like the other locked ones.
            var last = buttons.GetChild(5).gameObject;
            last.GetComponent<UIButton>().interactable = false;
            var icon = last.transform.childCount > 0 ? last.transform.GetChild(0).gameObject.GetComponent<UIImage>() : null;
            if (icon != null) icon.color = Color.White.WithAlpha(0.4f);
        }
        tour.SetActive(true);
    }

    private const float TopBarHeight = 104, GreatHome = 52, GreatHeight = 100;

    /// <summary>
    /// "Great!" pops over the top bar where the opened panel's title meets it; on a tall window the
    /// panel sits lower, and the word goes into the space between the bar and the title instead of
    /// over the counters.
    /// </summary>
    private void PlaceGreat()
    {
        var ui = World.Current.UI;
        float titleTop = float.MaxValue;
        foreach (var t in panelTitles)
            if (t != null && t.ActiveInHierarchy && ui.RectOf(t) is Rect r) titleTop = Math.Min(titleTop, r.y);
        float gap = titleTop - TopBarHeight;
        float y = gap >= GreatHeight + 10 && titleTop < float.MaxValue ? TopBarHeight + gap / 2 : GreatHome;
        var rt = helpInfoText.rectTransform;
        rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, y);
    }

    private void HideTour()
    {
        learderboardsPanelDummy.SetActive(false);
        foreach (var p in helpPanels) if (p != null) p.SetActive(false);
    }

    /// <summary>Called when a highlighted menu is opened during the tour.</summary>
    private void TourMenuOpened()
    {
        int step = ProfileKeys.HelpScreen.Read();
        if (step < 1 || step > 5) return;
        helpInfoText.SetActive(true);
        helpInfoText.GetComponent<UIText>().text = "Great!";
        PlaceGreat();
        if (helpPanels[step - 1] != null) helpPanels[step - 1].SetActive(false);
        learderboardsPanelDummy.SetActive(false);
    }

    /// <summary>Called by a menu's Done or Back button; <paramref name="tourIndex"/> is that menu's tour panel (0-based).</summary>
    private void TourMenuClosed(int tourIndex)
    {
        if (helpPanels[tourIndex] != null) helpPanels[tourIndex].SetActive(false);
        int step = ProfileKeys.HelpScreen.Read();
        if (step >= 1 && step <= 5)
        {
            ProfileKeys.HelpScreen.Write(step + 1);
            helpInfoText.SetActive(false);
        }
    }
}
