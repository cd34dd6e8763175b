using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Bot;

// How the autopilot starts a run, ends it, and spends between runs.
public sealed partial class Autopilot
{
    // Per-run choices, made once when the situation first comes up.
    private bool startUpDecided;
    private int reviveDelay = -1;
    private bool bragDecided;
    private int buyKeysStep;

    /// <summary>On the start-up panel: now and then a booster (a free one more readily than a paid one).</summary>
    private partial bool DecideStartUp()
    {
        if (!Shown(H.startUpPanel)) return false;
        if (startUpDecided)
        {
            // Start on the road below the boosters, where a tap cannot land on one.
            Tap(new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.9f));
            return true;
        }
        startUpDecided = true;
        int gems = ProfileKeys.Gems.Read();
        int pick = rng.Range(0, 3);
        bool free = ProfileKeys.BoosterStocks[pick].Read() > 0;
        bool take = free ? rng.Range(0, 2) == 0 : gems >= 10 && rng.Range(0, 4) == 0;
        if (!take) return true;
        var group = H.startUpPanel.transform.GetChild(pick + 1).gameObject;
        return ClickUi(group);
    }

    private partial void DecideGameOver()
    {
        if (Shown(H.saveMePanelObject)) { DecideRevive(); return; }
        reviveDelay = -1;
        // Rewards (a daily challenge, an award) can pop up over the results: read and close them first.
        if (Shown(H.keyDisplayPanelObj))
        {
            ClickUi(FindButton(H.keyDisplayPanelObj, "OkButton"));
            return;
        }
        if (Shown(H.bragPanel))
        {
            ClickUi(FindButton(H.bragPanel, "DoneButton"));
            return;
        }
        if (!Shown(H.resultsPanel) || H.IsTallyRunning) return;
        if (!bragDecided)
        {
            bragDecided = true;
            if (rng.Range(0, 5) == 0 && ClickUi(H.bragButton.gameObject)) return;
        }
        if (IsTopmost(H.doneButton.gameObject) && ClickUi(H.doneButton.gameObject))
        {
            NoteRunFinished();
            startUpDecided = false;
            bragDecided = false;
            cooldown = 20;
        }
    }

    /// <summary>Whether a press on the button's centre would reach it (no overlay in the way).</summary>
    private bool IsTopmost(GameObject go)
    {
        var at = ScriptedPointer.ScreenCentre(W, go);
        if (at == null) return false;
        var hit = W.UI.HitTest(W.UI.ToCanvas(at.Value), out _);
        return hit != null && ReferenceEquals(hit.gameObject, go);
    }

    /// <summary>Takes a revive when it has the gems for it, after a moment's thought; the dear ones only with gems to spare.</summary>
    private void DecideRevive()
    {
        int cost = H.ReviveCost;
        int gems = ProfileKeys.Gems.Read();
        bool want = gems >= cost && (cost <= 3 || gems >= 15);
        if (!want) return;
        if (reviveDelay < 0) { reviveDelay = rng.Range(10, 60); return; }
        if (reviveDelay-- > 0) return;
        reviveDelay = -1;
        ClickUi(FindButton(H.saveMePanelObject, "SaveMeButton"));
    }

    /// <summary>Paused: resume (the countdown then runs by itself).</summary>
    private partial void DecidePause()
    {
        if (!Shown(H.pausedPanel) || H.pausedPanel.transform.GetChild(0).gameObject.ActiveSelf) return;
        ClickUi(FindButton(H.pausedPanel, "ResumeButton"));
    }

    /// <summary>Between runs, on the main menu: true when it did something (false lets it press play).</summary>
    private partial bool DecideMenuEconomy()
    {
        if (H.IsKeyAnimationRunning) return true;
        if (Shown(H.keyDisplayPanelObj))
        {
            ClickUi(FindButton(H.keyDisplayPanelObj, "OkButton"));
            return true;
        }
        if (FollowTour()) return true;
        if (BuyKeysWithGems()) return true;
        // Out of keys and gems: wait for the timer, as a player would.
        return ProfileKeys.Keys.Read() <= 0;
    }

    /// <summary>The guided tour blocks the menu until each highlighted button has been opened once.</summary>
    private bool FollowTour()
    {
        if (!Shown(H.learderboardsPanelDummy)) return false;
        var buttons = H.learderboardsPanelDummy.transform.GetChild(0).GetChild(0);
        for (int i = 0; i < buttons.childCount; i++)
        {
            var b = buttons.GetChild(i).gameObject.GetComponent<UIButton>();
            if (b != null && b.interactable) return ClickUi(b.gameObject);
        }
        return false;
    }

    /// <summary>Out of keys with gems to spare: the top bar's key "+" and the cheapest offer, then close.</summary>
    private bool BuyKeysWithGems()
    {
        var panel = H.buyKeysPanel;
        if (buyKeysStep == 0)
        {
            if (ProfileKeys.Keys.Read() > 0 || ProfileKeys.Gems.Read() < 6) return false;
            buyKeysStep = 1;
            var plus = H.commonPanel.transform.Find("Keys")?.Find("Plus");
            return plus != null && ClickUi(plus.gameObject);
        }
        if (buyKeysStep == 1 && Shown(panel))
        {
            buyKeysStep = 2;
            return ClickUi(FindButton(panel, "Offer1"));
        }
        buyKeysStep = 0;
        return Shown(panel) && ClickUi(FindButton(panel, "DoneButton"));
    }
}
