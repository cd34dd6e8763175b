using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Tests.Economy;
using Lanefire.Tests.Online;
using Xunit;

namespace Lanefire.Tests.Shell;

/// <summary>A whole session with keys only, then with a gamepad only: never a click.</summary>
public class KeyboardPlayTests
{
    private static UISelectable Focus(GameSession s) => s.World.UI.Focus.Current;

    /// <summary>Tabs until the target has focus (it must be reachable by keys at all).</summary>
    private static void TabTo(GameSession s, UISelectable target)
    {
        for (int i = 0; i < 80 && !ReferenceEquals(Focus(s), target); i++) { s.Pointer.PressKeys(KeyPress.Tab); s.Host.Step(); }
        Assert.True(ReferenceEquals(target, Focus(s)), $"focus on {Path(Focus(s))}, not {Path(target)}");
    }

    private static string Path(Component c)
    {
        if (c == null) return "nothing";
        var p = c.name;
        for (var t = c.transform.parent; t != null; t = t.parent) p = t.name + "/" + p;
        return p;
    }

    private static void Press(GameSession s, UISelectable target)
    {
        TabTo(s, target);
        s.Pointer.PressEnter();
        s.Host.Step(2);
    }

    private static UIButton Button(GameObject root, string name) =>
        root.GetComponentsInChildren<UIButton>(true).First(b => b.name == name);

    [Fact]
    public void From_the_menu_through_a_run_the_garage_missions_and_options_to_a_second_run_by_keys()
    {
        using var k = new EconomyKit();
        var s = k.S;
        var hub = k.Hub;
        s.Host.Step();
        Assert.Same(hub.menuPlayButton, Focus(s));

        // PLAY, the road's start by any key, a death; the revive offer has focus on REVIVE and lapses.
        s.Pointer.PressEnter();
        s.Host.Step();
        for (int i = 0; i < 200 && hub.IsKeyAnimationRunning; i++) s.Host.Step();
        Assert.True(hub.gamePlay.ActiveSelf);
        s.Pointer.PressKey();
        s.Host.Step();
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        // On the road the arrows steer: they never move the focus onto the pause button.
        s.Pointer.PressKeys(KeyPress.Right);
        s.Host.Step();
        Assert.True(s.World.UI.Focus.Suspended);
        k.DieAndWaitForOffer();
        Assert.True(hub.saveMePanelObject.ActiveSelf);
        Assert.Equal("SaveMeButton", Focus(s)?.name);
        s.Host.Advance(8);
        k.WaitForTally();
        Assert.True(hub.resultsPanel.ActiveSelf);
        Assert.Same(hub.doneButton, Focus(s));
        s.Pointer.PressEnter();
        s.Host.Step(3);
        Assert.True(hub.learderboardsPanel.ActiveSelf);
        // Back on the menu a guest is asked to log in again: LATER has focus.
        Assert.True(hub.logINPanel.ActiveSelf);
        Assert.Equal("CloseButton", Focus(s)?.name);
        s.Pointer.PressEnter();
        s.Host.Step(2);
        Assert.False(hub.logINPanel.ActiveSelf);

        // The garage: the next car, bought and so driven.
        ProfileStore.WriteInt("coins", 1_000_000);
        Press(s, Button(hub.learderboardsPanel, "GarageButton"));
        Assert.True(hub.garagePanel.ActiveSelf);
        Assert.Equal("DoneButton", Focus(s)?.name);
        Press(s, hub.garageArrowDown);
        Assert.True(hub.garageLockBox.ActiveSelf);
        Press(s, Button(hub.garageLockBox, "BuyCarButton"));
        Assert.Equal(2, ProfileStore.ReadInt("CarSelected"));
        Press(s, Button(hub.garagePanel, "DoneButton"));
        Assert.True(hub.learderboardsPanel.ActiveSelf);
        // A full-screen panel hides the menu while it is open; closed, focus is back on its button.
        Assert.Equal("GarageButton", Focus(s)?.name);

        Press(s, Button(hub.learderboardsPanel, "MissionButton"));
        Assert.True(hub.missionPanel.ActiveSelf);
        Press(s, Button(hub.missionPanel, "DoneButton"));
        Assert.True(hub.learderboardsPanel.ActiveSelf);
        Assert.Equal("MissionButton", Focus(s)?.name);

        // Options: the volume slider moves with the arrows.
        Press(s, Button(hub.learderboardsPanel, "OptionsButton"));
        Assert.True(hub.optionsPanel.ActiveSelf);
        TabTo(s, hub.musicVolumeSlider);
        float before = hub.musicVolumeSlider.value;
        s.Pointer.PressKeys(KeyPress.Left);
        s.Host.Step();
        Assert.True(hub.musicVolumeSlider.value < before);
        Assert.Equal(hub.musicVolumeSlider.value, s.World.Audio.MusicVolume);
        Press(s, Button(hub.optionsPanel, "DoneButton"));

        // Closing a panel brings focus back to the button that opened it; then a second run.
        s.Host.Step();
        Assert.Equal("OptionsButton", Focus(s)?.name);
        Press(s, hub.menuPlayButton);
        Assert.True(hub.IsKeyAnimationRunning);
    }

    [Fact]
    public void With_a_garage_box_open_the_keys_never_reach_the_garage_done_under_it()
    {
        using var k = new EconomyKit();
        var s = k.S;
        var hub = k.Hub;
        if (hub.logINPanel.ActiveSelf) hub.logINPanel.SetActive(false);
        hub.CarUpgradeButton();
        s.Host.Step(2);
        hub.GaragePanelArmorUpgradeButton();
        s.Host.Step(2);
        Assert.True(hub.garageDetailBox.ActiveSelf);
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++) { s.Pointer.PressKeys(KeyPress.Tab); s.Host.Step(); seen.Add(Focus(s)?.name); }
        // The box's two buttons (and the top bar's, above the garage), never the garage's DONE under the box.
        Assert.Contains("BuyUpgradeButton", seen);
        Assert.Contains("CloseDetailButton", seen);
        Assert.DoesNotContain("DoneButton", seen);
    }

    [Fact]
    public void A_gamepad_alone_gets_from_the_menu_into_a_run_and_back()
    {
        using var k = new EconomyKit();
        var s = k.S;
        void Pad(PadButtons b) { s.Pointer.PadHold(b); s.Host.Step(); s.Pointer.PadHold(PadButtons.None); s.Host.Step(); }
        s.Host.Step();
        // Down and back up lands on PLAY again; south presses it.
        Pad(PadButtons.Down); Pad(PadButtons.Down);
        Assert.NotSame(k.Hub.menuPlayButton, Focus(s));
        Pad(PadButtons.Up);
        Assert.Same(k.Hub.menuPlayButton, Focus(s));
        Pad(PadButtons.South);
        for (int i = 0; i < 200 && k.Hub.IsKeyAnimationRunning; i++) s.Host.Step();
        Assert.True(k.Hub.gamePlay.ActiveSelf);
        Pad(PadButtons.South);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        // Start pauses; the pause card's RESUME has focus and south presses it.
        Pad(PadButtons.Start);
        Assert.Equal(GamePlayMode.Pause, PlayerHandler.gamePlayMode);
        Assert.Equal("ResumeButton", Focus(s)?.name);
        Pad(PadButtons.South);
        s.Host.Advance(4);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
    }

    [Fact]
    public void In_a_run_the_fire_keys_never_answer_the_quit_question()
    {
        using var k = new EconomyKit();
        var s = k.S;
        k.StartRun();
        s.Host.Advance(0.5);
        s.Pointer.BackKey(true); s.Host.Step(); s.Pointer.BackKey(false); s.Host.Step(2);
        Assert.True(k.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.Equal("YesButton", Focus(s)?.name);
        // Space and the pad's A are the guns here.
        s.Pointer.PressKeys(KeyPress.Space); s.Host.Step();
        s.Pointer.PadHold(PadButtons.South); s.Host.Step(); s.Pointer.PadHold(PadButtons.None); s.Host.Step();
        Assert.False(s.World.QuitRequested);
        Assert.True(k.Hub.quitConfirmationPanel.ActiveSelf);
        // Right and Enter answer No.
        s.Pointer.PressKeys(KeyPress.Right); s.Host.Step();
        s.Pointer.PressEnter(); s.Host.Step();
        Assert.False(k.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.False(s.World.QuitRequested);
    }

    [Fact]
    public void The_sign_in_form_is_filled_and_sent_by_keys()
    {
        var net = new ScriptedTransport();
        using var s = LoginKit.Boot(net);
        Assert.True(s.Hub.logINPanel.ActiveSelf);
        // LATER (the close button) has focus first; Tab reaches LOG IN.
        Assert.Equal("CloseButton", Focus(s)?.name);
        Press(s, Button(s.Hub.logINPanel, "LoginButton"));
        var screen = s.Hub.signInScreen;
        Assert.True(screen.gameObject.ActiveSelf);
        Assert.Same(screen.nameField, s.World.UI.Focused);

        void Type(string text) { s.Pointer.Type(text); s.Host.Step(); }
        void Tab() { s.Pointer.PressKeys(KeyPress.Tab); s.Host.Step(); }
        Type("Robin");
        Tab();
        Type("robin@lanefire.test");
        Tab();
        Type("secret1");
        Assert.Equal("Robin", screen.nameField.text);
        Assert.Equal("robin@lanefire.test", screen.emailField.text);
        Assert.Equal("secret1", screen.passwordField.text);
        s.Pointer.PressEnter();
        s.Host.Step();
        // A name was typed, so Enter asked for a new account.
        Assert.Equal(1, net.CountOf("/id/signup"));
        Assert.True(s.StepUntil(() => !screen.gameObject.ActiveSelf));
    }
}
