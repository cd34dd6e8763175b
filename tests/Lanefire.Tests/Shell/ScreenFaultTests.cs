/*
 * Checks that what the screens say agrees with the state behind them, from the PLAY button and
 * board rows to reward icons, tutorial hints, the rival box and the words on a video. Most tests
 * set the state through the profile store or the hub, let the game step, and then read the
 * widgets, since the widgets catch up on a step. The last class boots sessions of its own at two
 * window sizes, because where a label goes depends on the room the layout leaves.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Ads;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Ads;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Shell;

/// <summary>Screens that must say what is true: PLAY without keys, board levels, rewards, the rival line, the video's thanks.</summary>
public class ScreenFaultTests
{
    [Fact]
    public void Without_a_key_PLAY_is_drawn_disabled_over_the_countdown_to_the_next_one()
    {
        using var k = new EconomyKit();
        // No keys and a fresh time stamp together put the key timer into its countdown, which
        // RefreshKeyInfo then picks up.
        ProfileStore.WriteInt("key", 0);
        ProfileStore.WriteText("lastTime", UIHandler.DateText(EconomyKit.Noon));
        k.Hub.keyRefreshment.RefreshKeyInfo();
        k.S.Host.Step(3);
        Assert.False(k.Hub.menuPlayButton.interactable);
        Assert.StartsWith("Replenish in ", k.Hub.keyRefreshment.timerText.text);
        // Enter cannot start a run either: focus is elsewhere and PLAY cannot be pressed.
        k.S.Pointer.PressEnter();
        k.S.Host.Step(2);
        // The key animation serves as the sign of a run being started, so it must still be idle
        // after Enter.
        Assert.False(k.Hub.IsKeyAnimationRunning);

        // One key is enough, and the button follows the stored count on the next step without
        // another refresh.
        ProfileStore.WriteInt("key", 1);
        k.S.Host.Step();
        Assert.True(k.Hub.menuPlayButton.interactable);
    }

    /// <summary>
    /// The stored level is text, so besides zero and negative numbers it may be no number at all.
    /// Each of these falls back to 1, while 12 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", "Level 1")]
    [InlineData("1", "Level 1")]
    [InlineData("12", "Level 12")]
    [InlineData("-3", "Level 1")]
    [InlineData("x", "Level 1")]
    public void A_board_row_never_shows_a_level_below_one(string stored, string shown) =>
        Assert.Equal(shown, UIHandler.BoardLevelText(stored));

    [Theory]
    [InlineData("keys", "ui/key")]
    [InlineData("coins", "ui/coin")]
    [InlineData("gems", "ui/gem")]
    public void A_video_reward_card_shows_what_was_won(string reward, string icon)
    {
        using var k = new EconomyKit();
        Action earn = reward switch { "keys" => k.Hub.EarnedKeys, "coins" => k.Hub.EarnedCoins, _ => k.Hub.EarnedGems };
        earn();
        k.S.Host.Step();
        Assert.True(k.Hub.keyDisplayPanelObj.ActiveSelf);
        // The icon sits on the child named Star under the panel's first child, and the path of its
        // sprite tells which reward was drawn.
        var img = k.Hub.keyDisplayPanelObj.transform.GetChild(0).Find("Star").gameObject.GetComponent<UIImage>();
        Assert.Equal(icon, img.sprite.Path);
    }

    [Fact]
    public void A_tutorial_run_ended_without_a_steer_leaves_no_hint_on_the_menu()
    {
        using var k = new EconomyKit(helpScreen: 0);
        k.PressPlay();
        k.TapRoad();
        Assert.True(k.Hub.help2Panel.ActiveSelf); // "DRAG TO STEER", waiting for a steer that never comes
        k.DieAndCountUp();
        k.Click(k.Hub.doneButton.gameObject);
        k.S.Host.Step();
        Assert.True(k.Hub.learderboardsPanel.ActiveSelf);
        Assert.False(k.Hub.help2Panel.ActiveSelf);
        Assert.False(k.Hub.help1Panel.ActiveSelf);
    }

    [Fact]
    public void With_nobody_to_chase_the_rival_box_says_the_player_leads()
    {
        using var k = new EconomyKit();
        // The list is emptied before the run starts, so there is no rival to pick from the first
        // frame on.
        k.Hub.leaderboardPlayerList.Clear();
        k.StartRun();
        k.S.Host.Advance(1);
        Assert.Equal(UIHandler.YouLead, k.Hub.playerText.text);
        Assert.Equal("", k.Hub.topPlayerText.text);
    }

    [Fact]
    public void An_after_run_video_thanks_the_player_at_its_end_not_its_start()
    {
        using var a = new AdsKit();
        a.PlayToResults();
        Assert.Equal(HouseAdKind.RewardedVideo, a.Showing?.Kind);
        a.K.S.Host.Step();
        var hint = a.Hub.houseAdOverlay.hintText;
        Assert.Equal("Back to the game in a moment", hint.text);
        string last = hint.text;
        // The hint is read before each step, so when the video has gone the variable still holds
        // the words of its last frame.
        while (a.Showing != null) { last = hint.text; a.K.S.Host.Step(); }
        Assert.Equal("Thanks for watching!", last);
    }
}

public class GreatPlacementTests
{
    [Theory]
    [InlineData(480, 720, false)]   // the panel's title meets the top bar: "Great!" sits over the bar
    [InlineData(480, 1040, true)]   // 9:19.5: a gap between them, and "Great!" goes into it
    public void Great_never_covers_the_top_bar_when_there_is_room_below_it(int w, int h, bool room)
    {
        using var s = Lanefire.App.GameSession.Boot(new Lanefire.App.GameOptions
            { Headless = true, InMemory = true, Seed = 1, Clock = EconomyKit.Noon, Offline = true, Width = w, Height = h });
        s.Host.Step();
        // The login panel is closed and the tour put at step 1 before the garage is opened, as it
        // is opening the garage at that step that brings up "Great!".
        s.Hub.LogINPanelCloseButton();
        ProfileStore.WriteInt("HelpScreen", 1);
        s.Host.Step(3);
        s.Hub.CarUpgradeButton();
        s.Host.Step();
        var ui = s.World.UI;
        var great = ui.RectOf(s.Hub.helpInfoText).Value;
        var title = ui.RectOf(s.Hub.garagePanel.GetComponentsInChildren<PanelTitle>()[0].gameObject).Value;
        // First makes sure the window size really gives the case its row names. Room means more
        // than 110 units between y 104 and the title, so the title has to start below 214. With
        // room the label must lie wholly inside that gap, and without it the label keeps its place
        // at 52.
        Assert.Equal(room, title.y - 104 > 110);
        if (room) Assert.True(great.y >= 104 && great.yMax <= title.y, $"Great! at {great}, title at {title}");
        else Assert.Equal(52f, s.Hub.helpInfoText.rectTransform.anchoredPosition.Y);
    }
}
