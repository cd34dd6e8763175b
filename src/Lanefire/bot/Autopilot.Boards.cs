using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Shell;

namespace Lanefire.Bot;

// The online menu as the autopilot meets it: it closes the banner and the update notice, looks
// through the board (wheeling down to a second page when there is one), now and then gives a key
// to a row that allows it, sometimes joins champion mode, and then plays on.
public sealed partial class Autopilot
{
    private int boardVisit = -1, boardStep, boardFrames, boardSettle;

    /// <summary>
    /// The banner and the update notice can come up over anything (their replies may land just after
    /// PLAY was pressed): they are answered first, whatever the mode.
    /// </summary>
    private partial bool DecideOnlineOverlays()
    {
        if (Lanefire.Platform.Ads.HouseAdServer.Current?.Showing != null) return false; // an ad covers even these
        if (Shown(H.giftBannerImageObj)) return ClickUi(FindDeep(H.giftBannerImageObj, "CloseButton"));
        if (Shown(H.updateGamePanel)) return ClickUi(FindDeep(H.updateGamePanel, "LaterButton"));
        return false;
    }

    private partial bool DecideMenuBoards()
    {
        if (Shown(H.bronzePurchaseConfirmationPanel))
            return ClickUi(FindDeep(H.bronzePurchaseConfirmationPanel, rng.Range(0, 3) == 0 ? "YesButton" : "NoButton"));
        // The champion board without champion mode keeps PLAY off: back to the friends board.
        if (H.menuPlayButton != null && !H.menuPlayButton.interactable && !H.IsFriendsLeaderboardShown())
            return ClickUi(H.scrollViewBGImage.transform.GetChild(0).gameObject);
        // One look per return to the menu (not again while PLAY's key animation runs), after a moment
        // in which the menu's own requests (version, banner, board) come back.
        if (boardVisit != RunsFinished) { boardVisit = RunsFinished; boardStep = 0; boardFrames = 0; boardSettle = 20; }
        if (boardSettle > 0) { boardSettle--; return true; }
        if (H.scrollRect == null || !ProfileKeys.UserName.Exists) return NoteRivals();
        // A page on its way: wait for it, but not for ever (a server that never answers).
        if (H.isWaitForRegenerate && boardFrames++ < 240) return true;
        switch (boardStep)
        {
            case 0:
                // Wheel down until a second page has come in, or the list ends.
                bool fullFirstPage = H.BoardRowCount >= 20 && H.BoardRowCount < 21;
                if (fullFirstPage && H.scrollRect.scrollOffset < H.scrollRect.MaxOffset - 1 && boardFrames++ < 400)
                {
                    WheelOver(H.scrollRect.gameObject, -3);
                    return true;
                }
                boardStep = 1;
                return true;
            case 1:
                boardStep = 2;
                if (rng.Range(0, 2) == 0 && VisibleGiftButton() is GameObject gift) return ClickUi(gift);
                return true;
            case 2:
                boardStep = 3;
                // Now and then switch boards: champions (which offers champion mode) or back to friends.
                if (rng.Range(0, 4) == 0)
                    return ClickUi(H.scrollViewBGImage.transform.GetChild(H.IsFriendsLeaderboardShown() ? 1 : 0).gameObject);
                return true;
            default:
                return NoteRivals();
        }
    }

    /// <summary>Before PLAY: how many rivals the coming run will count down.</summary>
    private bool NoteRivals()
    {
        BoardStats.RivalsAtStart = H.leaderboardPlayerList.Count;
        return false;
    }

    private GameObject VisibleGiftButton()
    {
        if (W.UI.RectOf(H.scrollRect.gameObject) is not Rect view) return null;
        foreach (var row in H.BoardRows)
        {
            var gift = row.transform.GetChild(5).gameObject;
            if (!gift.GetComponent<UIButton>().interactable) continue;
            if (W.UI.RectOf(gift) is Rect r && r.y >= view.y && r.yMax <= view.yMax) return gift;
        }
        return null;
    }

    private void WheelOver(GameObject go, float notches)
    {
        var at = ScriptedPointer.ScreenCentre(W, go);
        if (at == null) return;
        pointer.Release();
        pointer.MoveTo(at.Value);
        pointer.Wheel(notches);
        cooldown = 2;
    }

    private static GameObject FindDeep(GameObject root, string name) => root.transform.Find(name)?.gameObject;
}
