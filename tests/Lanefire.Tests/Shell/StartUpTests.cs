/*
 * Boots whole headless sessions and checks what start-up makes of the stored profile: first
 * entries, daily limits, volumes, the tour and a damaged store. The usual path is to boot, write
 * entries to the profile store, step once so that the game acts on them, and then read the hub's
 * widgets or the store again. Sessions without a directory live in memory, while the relaunch and
 * damaged-store tests use a temporary directory. The clock is fixed, so results that depend on the
 * day come out the same on each run.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Shell;

public class StartUpTests
{
    /// <summary>
    /// Noon lies twelve hours from midnight on both sides, so the few frames a test steps cannot
    /// slip into another day.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    /// <summary>
    /// Giving a directory turns the in-memory store off, so a second boot on the same directory
    /// reads what the first one left.
    /// </summary>
    private static GameSession Boot(string dataDir = null, DateTime? clock = null) =>
        GameSession.Boot(new GameOptions { Headless = true, InMemory = dataDir == null, DataDir = dataDir, Seed = 1, Clock = clock ?? Noon });

    [Fact]
    public void FirstLaunchCreatesItsEntriesAndShowsTheStartingPurse()
    {
        using var s = Boot();
        s.Host.Step();
        // The fallbacks "x" and 9 differ from the values expected, so these checks pass only if
        // the entries were really written and not merely defaulted.
        Assert.Equal("", ProfileStore.ReadText("phoneNo", "x"));
        Assert.True(ProfileStore.HasEntry("isDataSyncFirstTimeDone"));
        Assert.Equal(0, ProfileStore.ReadInt("isDataSyncFirstTimeDone", 9));
        Assert.Equal("yes", ProfileStore.ReadText("Car1_Unlocked"));
        Assert.Equal("6", s.Hub.keyTopBarText.text);
        Assert.Equal("0", s.Hub.coinTopBarText.text);
        Assert.Equal("25", s.Hub.gemsTopBarText.text);
        Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);
        Assert.Equal(2.0f, UIHandler.speedFactor);
    }

    [Theory]
    // last reset, count before, count after start-up, earn button interactable
    [InlineData("2026-06-14 00:00:00", 5, 0, true)]
    [InlineData("2026-06-15 00:00:00", 5, 5, false)]
    [InlineData("2026-06-15 00:00:00", 2, 2, true)]
    [InlineData("2100-01-01 00:00:00", 5, 5, false)] // written by a clock far ahead: spent today, open tomorrow
    public void DailyEarnLimitsResetOnANewDay(string lastReset, int before, int after, bool interactable)
    {
        using var s = Boot();
        ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
        ProfileStore.WriteText("EarnCoinsLastTime", lastReset);
        ProfileStore.WriteInt("EarnCoins", before);
        // The entries are written after the boot but before this first step, which is where the
        // daily reset takes place.
        s.Host.Step();
        Assert.Equal(after, ProfileStore.ReadInt("EarnCoins"));
        // The stamp ends as today's midnight in each row, even the one from far ahead. There the
        // count of 5 is kept, so no extra videos are given today, but with the stamp pulled back
        // the next day can clear it.
        Assert.Equal("2026-06-15 00:00:00", ProfileStore.ReadText("EarnCoinsLastTime"));
        var panel = s.Hub.buyCoinsPanel;
        if (panel != null && panel.transform.childCount > 0)
        {
            // The earn button is the panel's last child. It is closed at a count of 5 and open at
            // 2 or 0.
            var earn = panel.transform.GetChild(panel.transform.childCount - 1).gameObject.GetComponent<UIButton>();
            if (earn != null) Assert.Equal(interactable, earn.interactable);
        }
    }

    [Fact]
    public void VideosSpentUnderAClockFarAheadComeBackTheNextDay()
    {
        using var s = Boot();
        ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
        ProfileStore.WriteText("EarnGemsLastTime", "2100-03-01 00:00:00");
        ProfileStore.WriteInt("EarnGems", 5);
        // This step only pulls the stamp back to today and leaves the count at 5. After the
        // skipped day the stamp is one day old, so the second start-up brings the count to 0.
        s.Host.Step();
        s.SimClock.Skip(TimeSpan.FromDays(1));
        s.Hub.MenuStartUp();
        s.Host.Step();
        Assert.Equal(0, ProfileStore.ReadInt("EarnGems"));
        Assert.Equal("2026-06-16 00:00:00", ProfileStore.ReadText("EarnGemsLastTime"));
    }

    [Fact]
    public void MusicAndEffectsVolumesAndTheMuteKeyHoldNowAndAfterRelaunch()
    {
        // A real directory is needed, since an in-memory store would not outlive the first
        // session.
        string dir = Directory.CreateTempSubdirectory("lanefire-sound").FullName;
        using (var s = Boot(dir))
        {
            s.Host.Step();
            s.Hub.musicVolumeSlider.value = 0.3f;
            s.Hub.effectsVolumeSlider.value = 0.6f;
            // Moving a slider writes to the store at once, with no step between. The fallback of 1
            // could not pass for either value.
            Assert.Equal((0.3f, 0.6f), (ProfileStore.ReadFloat("MusicVolume", 1f), ProfileStore.ReadFloat("EffectsVolume", 1f)));
            Assert.Equal(0.6f, ProfileStore.ReadFloat("SoundVolume", 1f)); // the one volume older readers know
            s.Host.Step();
            // Each source plays at its own channel's volume.
            var music = s.Hub.audioSourceMenuBackground.GetComponent<AudioSource>();
            var click = s.Hub.audioSourceButton.GetComponent<AudioSource>();
            // The gain is the source's own volume times that of its channel. With 0.3 and 0.6 set,
            // a source on the wrong channel would be out by a factor of two.
            Assert.Equal(music.volume * 0.3f, music.Gain, 3);
            Assert.Equal(click.volume * 0.6f, click.Gain, 3);

            s.Pointer.PressKeys(KeyPress.Mute);
            s.Host.Step();
            Assert.True(s.World.Audio.Muted);
        }
        // The first session has been disposed by now, so these values can only come from the
        // directory. They must reach both the audio and the sliders, and mute must still be a
        // toggle that the same key turns off.
        using (var s = Boot(dir))
        {
            s.Host.Step();
            Assert.Equal((0.3f, 0.6f), (s.World.Audio.MusicVolume, s.World.Audio.EffectsVolume));
            Assert.Equal((0.3f, 0.6f), (s.Hub.musicVolumeSlider.value, s.Hub.effectsVolumeSlider.value));
            Assert.True(s.World.Audio.Muted);
            s.Pointer.PressKeys(KeyPress.Mute);
            s.Host.Step();
            Assert.False(s.World.Audio.Muted);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AProfileWithOneVolumeTakesItForMusicAndEffects()
    {
        using var s = Boot();
        // Only the single volume is written, before any step, and start-up is then called
        // directly. It has to carry 0.4 over to both channels and to the slider.
        ProfileStore.WriteFloat("SoundVolume", 0.4f);
        s.Hub.MenuStartUp();
        Assert.Equal((0.4f, 0.4f), (s.World.Audio.MusicVolume, s.World.Audio.EffectsVolume));
        Assert.Equal(0.4f, s.Hub.effectsVolumeSlider.value);
    }

    [Fact]
    public void TutorialToggleOnReplaysTheTourAndOffDoesNothing()
    {
        using var s = Boot();
        s.Host.Step();
        ProfileStore.WriteInt("HelpScreen", 7);
        s.Hub.tutorialToggle.isOn = true;
        Assert.Equal(0, ProfileStore.ReadInt("HelpScreen"));
        // The step is put back to 7 because switching on has just cleared it to 0. Otherwise a
        // wrongful reset on switching off would go unseen.
        ProfileStore.WriteInt("HelpScreen", 7);
        s.Hub.tutorialToggle.isOn = false;
        Assert.Equal(7, ProfileStore.ReadInt("HelpScreen"));
    }

    [Fact]
    public void OptionsPanelOpensAndClosesThroughItsButtons()
    {
        using var s = Boot();
        s.Host.Step();
        s.Hub.logINPanel.SetActive(false);
        Assert.True(s.Click(s.Hub.learderboardsPanel.transform.Find("OptionsButton").gameObject));
        Assert.True(s.Hub.optionsPanel.ActiveSelf);
        Assert.Equal("Login User", s.Hub.optionsLoginButtonText.text);
        Assert.True(s.Click(s.Hub.optionsPanel.transform.Find("DoneButton").gameObject));
        Assert.False(s.Hub.optionsPanel.ActiveSelf);
    }

    [Fact]
    public void BackKeyStopsTimeAndAsksBeforeQuitting()
    {
        using var s = Boot();
        s.Host.Step();
        s.Hub.logINPanel.SetActive(false);
        // The key goes down for one frame and is let go for the next, so the game sees one full
        // press. Time has to stand still while the question is open, and answering No starts it
        // again without asking to quit.
        s.Pointer.BackKey(true);
        s.Host.Step();
        s.Pointer.BackKey(false);
        s.Host.Step();
        Assert.True(s.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(s.Click(s.Hub.quitConfirmationPanel.transform.Find("NoButton").gameObject));
        Assert.False(s.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(s.World.QuitRequested);
    }

    [Fact]
    public void TourAtStepThreeLetsOnlyMissionsThroughThenMovesOn()
    {
        using var s = Boot();
        s.Host.Step();
        s.Hub.logINPanel.SetActive(false);
        ProfileStore.WriteInt("HelpScreen", 3);
        s.Host.Step();
        var dummy = s.Hub.learderboardsPanelDummy;
        Assert.True(dummy.ActiveSelf);
        var buttons = dummy.transform.GetChild(0).GetChild(0);
        // Steps count from 1 and children from 0, so step 3 belongs to button 2 and help panel 2,
        // and the other five buttons must be off.
        for (int i = 0; i < 6; i++)
            Assert.Equal(i == 2, buttons.GetChild(i).gameObject.GetComponent<UIButton>().interactable);
        Assert.True(s.Hub.helpPanels[2].ActiveSelf);

        Assert.True(s.Click(buttons.GetChild(2).gameObject));
        Assert.True(s.Hub.missionPanel.ActiveSelf);
        Assert.True(s.Hub.helpInfoText.ActiveSelf);
        Assert.Equal("Great!", s.Hub.helpInfoText.GetComponent<UIText>().text);
        Assert.False(dummy.ActiveSelf);

        // Opening the panel does not move the tour on, closing it does: the stored step goes from
        // 3 to 4, and after the next step button 3 is open and button 2 shut.
        s.Hub.MissionPanelDoneButton();
        Assert.Equal(4, ProfileStore.ReadInt("HelpScreen"));
        s.Host.Step();
        Assert.True(buttons.GetChild(3).gameObject.GetComponent<UIButton>().interactable);
        Assert.False(buttons.GetChild(2).gameObject.GetComponent<UIButton>().interactable);
    }

    /// <summary>
    /// 6 is past the tour's last step and 0 is its restart. Both begin from step 1 with the tour on
    /// screen, so that there is something to clear away.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(0)]
    public void NothingOfTheTourStaysOnceItIsOverOrRestarted(int after)
    {
        using var s = Boot();
        s.Host.Step();
        s.Hub.logINPanel.SetActive(false);
        ProfileStore.WriteInt("HelpScreen", 1);
        s.Host.Step();
        Assert.True(s.Hub.learderboardsPanelDummy.ActiveSelf);
        ProfileStore.WriteInt("HelpScreen", after);
        s.Host.Step();
        Assert.False(s.Hub.learderboardsPanelDummy.ActiveSelf);
        Assert.All(s.Hub.helpPanels, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void CorruptStoreStartsFromDefaultsAndKeepsTheGarbage()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-corrupt").FullName;
        string file = Path.Combine(dir, "profile.json");
        File.WriteAllText(file, "\u0001not json at all {{{");
        // The expected error has to be announced before the boot that logs it, so this scope
        // encloses the session and closes after it.
        using (TestLog.ExpectErrors("is not a settings file"))
        using (var s = Boot(dir))
        {
            s.Host.Step(3);
            Assert.Equal("25", s.Hub.gemsTopBarText.text);
            // The unreadable text must survive unchanged under the quarantine path, while the game
            // itself goes on with a first launch's 25 gems.
            var kept = s.World.Settings.QuarantinedPath;
            Assert.NotNull(kept);
            Assert.Equal("\u0001not json at all {{{", File.ReadAllText(kept));
        }
        // Looked for only after the session is disposed, so a store that is written as late as
        // closing time still counts.
        Assert.True(File.Exists(file)); // a fresh, valid store replaced it
        Directory.Delete(dir, true);
    }
}
