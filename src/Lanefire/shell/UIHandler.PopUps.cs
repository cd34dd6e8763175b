using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Shell;

/// <summary>What comes up on its own, in the order it takes its turn: a notice first, the tour's hint last.</summary>
public enum PopUpKind { Notice, Reward, Mission, Gift, Toast, Banner, Hint }

// Pop-ups that come up on their own take turns: one on screen at a time, the waiting ones in a fixed
// order, none while a dialog (a question the player asked for, the login, the revive offer) is up,
// and none over a panel's title: a strip that would cover one is shown just under it.
public partial class UIHandler
{
    /// <summary>The title ribbons of the panels; a pop-up strip never covers one that is showing.</summary>
    public readonly List<GameObject> panelTitles = new();
    /// <summary>The push toast: box → title, body.</summary>
    public GameObject toastPanelObj;
    public UIText toastTitleText, toastBodyText;
    private readonly Queue<(string title, string body)> toasts = new();
    // Reward cards in the order they were won, each with the picture of what it pays.
    private readonly Queue<(string text, string icon)> rewards = new(4);
    private bool bannerWaiting, updateNoticeWaiting;
    // Where each strip sits when nothing is in its way.
    private Vector2 topPopUpHome, missionPopUpHome, toastHome;
    private bool homesKept;

    private static bool Up(GameObject go) => go != null && go.ActiveSelf;

    /// <summary>One of the queue's pop-ups is on screen now (the tour's hint apart: it gives way, see <see cref="PopUpTick"/>).</summary>
    public bool PopUpShown =>
        Up(saveNoticePanel) || Up(updateGamePanel) || Up(keyDisplayPanelObj) || Up(topPopUpPanelObj) || Up(toastPanelObj) || Up(giftBannerImageObj)
        || (missionManager != null && Up(missionManager.missionCompletionPanelObj));

    /// <summary>Something the player is answering: pop-ups wait for it.</summary>
    private bool PopUpsHeld => IsModalShown || Up(logINPanel) || Up(saveMePanelObject) || IsKeyAnimationRunning;

    private bool RunUnderWay => Up(gamePlay) && Lanefire.Run.PlayerHandler.gamePlayMode != Lanefire.Core.GamePlayMode.Idel && !Up(resultsPanel);

    private bool PopUpWaiting(PopUpKind kind) => kind switch
    {
        PopUpKind.Notice => SaveNoticeWaiting || updateNoticeWaiting,
        PopUpKind.Reward => rewards.Count > 0,
        PopUpKind.Mission => missionManager != null && missionManager.missionCompletedAnimationList.Count > 0,
        PopUpKind.Gift => topPopUpAnimationList.Count > 0,
        PopUpKind.Toast => toasts.Count > 0,
        PopUpKind.Banner => bannerWaiting,
        _ => false,
    };

    /// <summary>
    /// A pop-up of this kind may come up now: nothing of the queue is showing or held, and no earlier
    /// kind waits. A notice (progress that cannot be saved) waits only for the quit question and
    /// another notice: losing progress is worth saying at once. The banner and the tour belong to the
    /// main menu and wait until it is the screen on top.
    /// </summary>
    public bool MayShowPopUp(PopUpKind kind)
    {
        if (kind == PopUpKind.Notice)
            return !Up(saveNoticePanel) && !Up(updateGamePanel) && !(quitConfirmationPanel != null && quitConfirmationPanel.ActiveSelf);
        if (PopUpShown || PopUpsHeld) return false;
        // A card asks for a press: none comes over a run being driven (it would land under the
        // player's steering finger, or under the revive question that follows); it waits for the results.
        if (kind == PopUpKind.Reward && RunUnderWay) return false;
        if (kind == PopUpKind.Hint && Up(learderboardsPanelDummy)) return false;
        if (kind >= PopUpKind.Banner && !MenuUncovered && !Up(learderboardsPanelDummy)) return false;
        for (var k = PopUpKind.Notice; k < kind; k++) if (PopUpWaiting(k)) return false;
        return true;
    }

    private bool AnyPopUpWaiting()
    {
        for (var k = PopUpKind.Notice; k < PopUpKind.Hint; k++) if (PopUpWaiting(k)) return true;
        return PopUpShown;
    }

    /// <summary>A message from the push service, shown as a short toast in its turn.</summary>
    public void ShowToast(string title, string body)
    {
        if (string.IsNullOrWhiteSpace(title) && string.IsNullOrWhiteSpace(body)) return;
        toasts.Enqueue((title ?? "", body ?? ""));
    }

    /// <summary>A reward card (a video's, the daily challenge's), shown in its turn after those won before it.</summary>
    public void QueueReward(string message, string icon) => rewards.Enqueue((message, icon));

    /// <summary>The gift banner's picture is in: it comes up in its turn.</summary>
    public void QueueBanner() => bannerWaiting = true;

    private void PopUpTick()
    {
        KeepHomes();
        // The tour's hint stays up until the player follows it, so it is the one that gives way:
        // it goes while another pop-up takes its turn and comes back after.
        if (Up(learderboardsPanelDummy) && !PopUpsHeld && AnyPopUpWaiting()) HideTour();
        KeepStripsClear();
        if (updateNoticeWaiting && !SaveNoticeWaiting && MayShowPopUp(PopUpKind.Notice))
        {
            updateNoticeWaiting = false;
            updateGamePanel.SetActive(true);
        }
        else if (rewards.Count > 0 && MayShowPopUp(PopUpKind.Reward))
        {
            var (text, iconPath) = rewards.Dequeue();
            RewardPanelText.text = text;
            if (RewardPanelIcon is { } icon) icon.sprite = Resources.LoadSprite(iconPath ?? "ui/star");
            keyDisplayPanelObj.SetActive(true);
        }
        else if (topPopUpAnimationList.Count > 0 && topPopUpPanelObj != null && MayShowPopUp(PopUpKind.Gift))
        {
            TopPopUpText.text = topPopUpAnimationList[0];
            topPopUpAnimationList.RemoveAt(0);
            ShowStrip(topPopUpPanelObj, topPopUpHome);
        }
        else if (toasts.Count > 0 && toastPanelObj != null && MayShowPopUp(PopUpKind.Toast))
        {
            var (title, body) = toasts.Dequeue();
            toastTitleText.text = title;
            toastBodyText.text = body;
            ShowStrip(toastPanelObj, toastHome);
        }
        else if (bannerWaiting && giftBannerImageObj != null && MayShowPopUp(PopUpKind.Banner))
        {
            bannerWaiting = false;
            giftBannerImageObj.SetActive(true);
            Lanefire.Online.BoardStats.BannerShown = true;
        }
    }

    /// <summary>The mission strip's turn comes from the mission manager's own tick; it asks here where to stand.</summary>
    public void PlaceMissionPopUp(GameObject strip) { KeepHomes(); ShowStrip(strip, missionPopUpHome); }

    private void KeepHomes()
    {
        if (homesKept) return;
        homesKept = true;
        if (topPopUpPanelObj != null) topPopUpHome = topPopUpPanelObj.rectTransform.anchoredPosition;
        if (toastPanelObj != null) toastHome = toastPanelObj.rectTransform.anchoredPosition;
        if (missionManager?.missionCompletionPanelObj is { } m) missionPopUpHome = m.rectTransform.anchoredPosition;
    }

    /// <summary>Shows a strip at its place, or just under the lowest panel title it would cover.</summary>
    private void ShowStrip(GameObject strip, Vector2 home)
    {
        strip.SetActive(true);
        KeepClear(strip, home);
    }

    // A panel may open under a strip already showing (the results after the revive question): the
    // strips on screen are moved clear again each frame.
    private void KeepStripsClear()
    {
        if (Up(topPopUpPanelObj)) KeepClear(topPopUpPanelObj, topPopUpHome);
        if (Up(toastPanelObj)) KeepClear(toastPanelObj, toastHome);
        if (missionManager != null && Up(missionManager.missionCompletionPanelObj)) KeepClear(missionManager.missionCompletionPanelObj, missionPopUpHome);
    }

    private void KeepClear(GameObject strip, Vector2 home)
    {
        var rt = strip.rectTransform;
        rt.anchoredPosition = home;
        var ui = World.Current.UI;
        if (ui.RectOf(strip) is not Rect r) return;
        // The strip may be mid-slide: judge where it comes to rest.
        r.y -= rt.animOffset.Y;
        float push = 0;
        foreach (var title in panelTitles)
        {
            if (title == null || !title.ActiveInHierarchy || ui.RectOf(title) is not Rect t) continue;
            bool across = r.x < t.xMax && t.x < r.xMax;
            bool down = r.y + push < t.yMax && t.y < r.yMax + push;
            if (across && down) push = Math.Max(push, t.yMax + 12 - r.y);
        }
        if (push > 0) rt.anchoredPosition = home + new Vector2(0, push);
    }
}
