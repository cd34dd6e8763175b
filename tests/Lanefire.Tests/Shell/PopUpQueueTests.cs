/*
 * Steps a headless game frame by frame and checks that the overlays which open by themselves never
 * show together, come in a fixed order and stay off panel titles. Showing reads which overlay is
 * up and fails if there are two, so a call to it is a check even where its result is dropped.
 * Watch builds on it: it steps, presses the closing button of the banner and the reward card, and
 * returns the order in which things appeared. The tests queue several pop-ups at once through the
 * hub, then compare that order, or step in loops of their own to compare rectangles. A request
 * only shows up after a later step, so each test queues first and steps afterwards.
 */
using Lanefire.Ads;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Shell;

/// <summary>Pop-ups that come up on their own take turns and keep clear of panel titles.</summary>
public class PopUpQueueTests
{
    /// <summary>
    /// Returns null when nothing is up. The list is collected in full before the assertion, so a
    /// failure names each overlay that was up in that frame.
    /// </summary>
    private static string Showing(UIHandler h)
    {
        var up = new List<string>();
        if (h.topPopUpPanelObj.ActiveSelf) up.Add("top");
        if (h.giftBannerImageObj.ActiveSelf) up.Add("banner");
        if (h.learderboardsPanelDummy.ActiveSelf) up.Add("tour");
        if (h.toastPanelObj.ActiveSelf) up.Add("toast");
        if (h.keyDisplayPanelObj.ActiveSelf) up.Add("reward");
        if (h.missionManager.missionCompletionPanelObj.ActiveSelf) up.Add("mission");
        Assert.True(up.Count <= 1, "at once: " + string.Join(", ", up));
        return up.Count == 0 ? null : up[0];
    }

    /// <summary>Steps, closing what waits for a button after a while, and lists what showed in turn.</summary>
    private static List<string> Watch(EconomyKit k, int frames)
    {
        var seen = new List<string>();
        int upFor = 0;
        for (int i = 0; i < frames; i++)
        {
            k.S.Host.Step();
            var now = Showing(k.Hub);
            // Only a change from the last entry is recorded, so an overlay that stays up for many
            // frames, or goes and comes back with nothing else between, counts once. The frame
            // count restarts with each new entry.
            if (now != null && (seen.Count == 0 || seen[^1] != now)) { seen.Add(now); upFor = 0; }
            // The pattern covers both names before the && applies, so the counter moves only while
            // a banner or a reward card is up. It reaches 31 on the 31st such frame, and that is
            // when the button is pressed. The strip, the toast and the tour are never closed from
            // here.
            if (now is "banner" or "reward" && ++upFor > 30)
            {
                var button = now == "banner" ? "CloseButton" : "OkButton";
                var panel = now == "banner" ? k.Hub.giftBannerImageObj : k.Hub.keyDisplayPanelObj;
                // The press goes through the kit's click on the real button, and a refused click
                // fails the test at once instead of leaving the overlay up until the frames run
                // out.
                Assert.True(k.Click(panel.GetComponentsInChildren<UIButton>().First(b => b.name == button).gameObject));
            }
        }
        return seen;
    }

    [Fact]
    public void At_launch_the_gift_pop_up_the_banner_and_the_tour_come_one_after_another()
    {
        using var k = new EconomyKit(helpScreen: 1);
        k.S.Host.Step(2);
        Assert.True(k.Hub.learderboardsPanelDummy.ActiveSelf);

        // The requests are made as banner, strip, toast but must show as strip, toast, banner, so
        // the order asked for does not decide the order shown. The tour was up before Watch began
        // and is still not first in the list, so it has to be gone after the very first step.
        k.Hub.QueueBanner();
        k.Hub.topPopUpAnimationList.Add("Gifted key from Bea");
        k.Hub.ShowToast("Double coins", "All weekend long");
        // The tour gives way, everything takes its turn in the fixed order, and the tour comes back.
        Assert.Equal(new[] { "top", "toast", "banner", "tour" }, Watch(k, 900));
        Assert.Equal("Double coins", k.Hub.toastTitleText.text);
        Assert.Equal("All weekend long", k.Hub.toastBodyText.text);
    }

    [Fact]
    public void A_reward_card_waits_for_the_strip_and_the_banner_for_the_card()
    {
        using var k = new EconomyKit();
        k.Hub.topPopUpAnimationList.Add("Got 500 Coins");
        // This step puts the strip up before the card and the banner are asked for, so both find
        // the screen taken.
        k.S.Host.Step();
        k.Hub.ShowRewardPanel("Get One key\n ", "ui/key");
        k.Hub.QueueBanner();
        Assert.Equal(new[] { "top", "reward", "banner" }, Watch(k, 600));
    }

    [Fact]
    public void The_daily_challenge_card_takes_its_turn_after_the_strip_and_the_card_won_before_it()
    {
        using var k = new EconomyKit();
        var clock = k.Hub.GetComponent<Lanefire.Goals.keyRefreshment2>();
        k.S.Host.Step();
        Assert.True(clock.isDailyChallegeActive);
        k.Hub.topPopUpAnimationList.Add("Gifted key from Bea");
        k.S.Host.Step();
        k.Hub.ShowRewardPanel("Get 100 coins\n ", "ui/coin");
        clock.dailyChallenengeCompleted();
        k.S.Host.Step();
        // The strip is up: neither card comes over it, and the first card won is not lost to the second.
        Assert.Equal("top", Showing(k.Hub));
        var texts = new List<string>();
        // Both cards are shown on the same panel, so one text object, fetched once, serves for
        // reading each of them in turn.
        var text = k.Hub.keyDisplayPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();
        for (int i = 0; i < 900; i++)
        {
            k.S.Host.Step();
            if (Showing(k.Hub) != "reward") continue;
            // The words are noted in the frame the card is seen and OK is pressed straight away.
            // Two cards must therefore give exactly two entries: a card that stayed up a frame
            // longer would be listed twice, and one overwritten by the other would be missing.
            texts.Add(text.text);
            k.Hub.KeyDisplayPanelOkButton();
        }
        Assert.Equal(new[] { "Get 100 coins\n ", "Daily Challenge 1 Completed\nGet 100 coins" }, texts);
    }

    [Fact]
    public void The_daily_challenge_card_won_as_the_car_dies_waits_for_the_revive_question_and_keeps_clear_of_the_results_title()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.S.Host.Advance(0.5);
        // The challenge is won while the run is still on, so its card is already waiting when the
        // revive question opens.
        k.Hub.GetComponent<Lanefire.Goals.keyRefreshment2>().dailyChallenengeCompleted();
        k.DieAndWaitForOffer();
        Assert.True(k.Hub.saveMePanelObject.ActiveSelf);
        var ui = k.S.World.UI;
        var reviveTitle = k.Hub.saveMePanelObject.GetComponentsInChildren<PanelTitle>()[0].gameObject;
        // The results panel need not be open yet, so the search is told to include inactive
        // objects.
        var resultsTitle = k.Hub.resultsPanel.GetComponentsInChildren<PanelTitle>(true)[0].gameObject;
        bool shown = false;
        // No button is pressed in this loop: the question has to run out by itself before the card
        // can come. The loop ends at the first frame with the card up.
        for (int i = 0; i < 1500 && !shown; i++)
        {
            k.S.Host.Step();
            Showing(k.Hub);
            if (k.Hub.saveMePanelObject.ActiveSelf) Assert.False(k.Hub.keyDisplayPanelObj.ActiveSelf, "the card came over REVIVE?");
            if (!k.Hub.keyDisplayPanelObj.ActiveSelf) continue;
            shown = true;
            var card = ui.RectOf(k.Hub.keyDisplayPanelObj.transform.GetChild(0).gameObject).Value;
            // Only titles on screen in that frame are compared. The two are clear of each other
            // when one starts at or beyond the line where the other ends, so touching edges pass.
            foreach (var title in new[] { reviveTitle, resultsTitle })
                if (title.ActiveInHierarchy && ui.RectOf(title) is Rect t)
                    Assert.True(card.y >= t.yMax || card.yMax <= t.y, $"the card at {card} covers {title.name} at {t}");
        }
        Assert.True(shown, "the card never came");
    }

    [Fact]
    public void No_strip_comes_over_the_revive_question_and_strips_keep_clear_of_the_results_title()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.DieAndWaitForOffer();
        Assert.True(k.Hub.saveMePanelObject.ActiveSelf);
        k.Hub.missionManager.MissionCompletionAnimation("Mission 1 Completed");
        k.Hub.topPopUpAnimationList.Add("Reward\nGet 100 Coins");
        for (int i = 0; i < 60; i++)
        {
            k.S.Host.Step();
            // Neither strip comes over the question: they wait for its answer.
            Assert.False(k.Hub.missionManager.missionCompletionPanelObj.ActiveSelf);
            Assert.False(k.Hub.topPopUpPanelObj.ActiveSelf);
        }

        // The question is left unanswered until the results open, and Showing is called for its
        // check on each frame on the way.
        for (int i = 0; i < 900 && !k.Hub.resultsPanel.ActiveSelf; i++) { k.S.Host.Step(); Showing(k.Hub); }
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
        var ui = k.S.World.UI;
        var title = k.Hub.resultsPanel.GetComponentsInChildren<PanelTitle>()[0].gameObject;
        var shown = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            k.S.Host.Step();
            foreach (var strip in new[] { k.Hub.topPopUpPanelObj, k.Hub.missionManager.missionCompletionPanelObj })
            {
                if (!strip.ActiveSelf) continue;
                shown.Add(strip.name);
                var r = ui.RectOf(strip).Value;
                // Taking the slide offset away judges a strip by its resting place, even in the
                // middle of its slide. One drawn at 10 with an offset of -40 rests at 50.
                r.y -= strip.rectTransform.animOffset.Y; // where it rests
                var t = ui.RectOf(title).Value;
                Assert.True(r.y >= t.yMax || r.yMax <= t.y, $"{strip.name} at {r} covers the title at {t}");
            }
            Showing(k.Hub);
        }
        // Both strips must have come up at some time, or the title check above would have passed
        // without comparing anything.
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void A_push_message_is_shown_as_a_toast_and_one_without_words_is_not()
    {
        using var k = new EconomyKit();
        var push = k.S.World.FindByName("FirebaseUIHandler").GetComponent<FirebaseUIHandler>();
        push.OnMessageReceived(null, new PushMessage { Notification = new PushNotification { Title = "Weekend race", Body = "Twice the coins" } });
        push.OnMessageReceived(null, new PushMessage { Notification = new PushNotification { Title = " ", Body = "" } });
        // A second toast straight after the first would merge into the same entry here, so the two
        // text checks below are what prove that the blank message did not replace the words.
        Assert.Equal(new[] { "toast" }, Watch(k, 400));
        Assert.Equal("Weekend race", k.Hub.toastTitleText.text);
        Assert.Equal("Twice the coins", k.Hub.toastBodyText.text);
    }
}
