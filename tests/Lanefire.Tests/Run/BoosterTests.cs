/*
 * Exercises the three boosters on the start-up panel before a run: a free use first, then a gem
 * price, and a refusal when neither can pay. The first class works the buttons with the pointer;
 * the second moves the focus ring with keys, pad and stick, driven by short scripts of words.
 * Tests build their own EconomyKit, get past the menu with PLAY, act, and read the static
 * PlayerHandler.gamePlayMode, the flags on GamePlayHandler and the stored counts. Booster numbers
 * 0, 1 and 2 carry the same meaning in both classes, so the tables, EffectOn and the stock keys
 * must stay in step.
 */
using Lanefire.App;
using Lanefire.Bot;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class BoosterTests
{
    public static readonly TheoryData<int, string> Boosters = new()
    {
        { 0, "FreeHeadStartCount" },
        { 1, "FreePowerTimerCount" },
        { 2, "FreeKillScoreCount" },
    };

    /// <summary>
    /// The panel's child 0 is not a booster, hence the offset: booster 0 is child 1 and booster 2
    /// is child 3. Reordering the panel's children breaks this lookup.
    /// </summary>
    private static GameObject Booster(EconomyKit k, int i) => k.Hub.startUpPanel.transform.GetChild(i + 1).gameObject;
    private static bool FreeShown(EconomyKit k, int i) => Booster(k, i).transform.GetChild(2).gameObject.ActiveSelf;
    private static bool PriceShown(EconomyKit k, int i) => Booster(k, i).transform.GetChild(3).gameObject.ActiveSelf;

    /// <summary>
    /// Numbers other than 0 and 1 fall through to the score multiplier, so an out-of-range number
    /// would be judged as booster 2.
    /// </summary>
    private static bool EffectOn(GamePlayHandler g, int booster) => booster switch
    {
        0 => g.isBoostPowerUps,
        1 => g.isPowerTimer,
        _ => g.scoreMultiplier == 2,
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void TheFreeUseStartsTheRunWithItsEffectThenItCostsAGem(int booster, string stockKey)
    {
        using var k = new EconomyKit();
        k.PressPlay();
        Assert.True(k.Hub.startUpPanel.ActiveSelf);
        // A new profile holds one free use of each booster, so no price may show yet.
        for (int i = 0; i < 3; i++) Assert.True(FreeShown(k, i) && !PriceShown(k, i));

        Assert.True(k.Click(Booster(k, booster)));
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.False(k.Hub.startUpPanel.ActiveSelf);
        Assert.True(k.Hub.gamePlayPanel.ActiveSelf);
        Assert.True(EffectOn(k.Hub.gamePlayHandler, booster));
        // The free use is what pays here: the stock drops from 1 to 0 and the 25 gems stay
        // untouched.
        Assert.Equal(0, EconomyKit.Int(stockKey, 1));
        Assert.Equal(25, EconomyKit.Int("gems", 25));

        // The run has to end and its results be closed before PLAY can be pressed again. The same
        // profile carries on, so this booster's stock is now 0 and its price takes the place of
        // the free mark.
        k.DieAndCountUp();
        k.Click(k.Hub.doneButton.gameObject);
        k.PressPlay();
        Assert.True(PriceShown(k, booster) && !FreeShown(k, booster));
        Assert.True(k.Click(Booster(k, booster)));
        // One gem is taken, 25 - 1 = 24, and the top bar must show the new amount as well as the
        // store.
        Assert.Equal(24, EconomyKit.Int("gems", 25));
        Assert.Equal("24", k.Hub.gemsTopBarText.text);
        Assert.True(EffectOn(k.Hub.gamePlayHandler, booster));
    }

    [Fact]
    public void WithNoFreeUseAndNoGemsTheButtonStartsNothing()
    {
        using var k = new EconomyKit();
        // Both ways of paying are emptied before PLAY, so the panel comes up with nothing to spend
        // on booster 2.
        ProfileStore.WriteInt("FreeKillScoreCount", 0);
        ProfileStore.WriteInt("gems", 0);
        k.PressPlay();
        k.Click(Booster(k, 2));
        Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);
        Assert.True(k.Hub.startUpPanel.ActiveSelf);
        Assert.Equal(1, k.Hub.gamePlayHandler.scoreMultiplier);
        Assert.Equal(0, EconomyKit.Int("gems", 25));
        // The road still starts the run.
        k.TapRoad();
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
    }

    [Fact]
    public void HoldingABoosterDoesNotStartTheRunAsATouchOnTheRoad()
    {
        using var k = new EconomyKit();
        k.PressPlay();
        // Press and release are sent separately instead of through Click, so the frames while the
        // button is held can be examined.
        var at = ScriptedPointer.ScreenCentre(k.S.World, Booster(k, 0))!.Value;
        k.S.Pointer.Press(at);
        // Five frames with the pointer down would be ample for a touch on the road to start the
        // run. The button claims the touch through isStartUpButtonClick, and the mode stays Idel
        // until the release.
        k.S.Host.Step(5);
        Assert.True(k.Hub.isStartUpButtonClick);
        Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);
        Assert.True(k.Hub.startUpPanel.ActiveSelf);
        k.S.Pointer.Release();
        k.S.Host.Step();
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.False(k.Hub.isStartUpButtonClick);
        Assert.True(k.Hub.gamePlayHandler.isBoostPowerUps);
    }

    [Fact]
    public void DuringTheTutorialTheTapHintReplacesTheBoosters()
    {
        using var k = new EconomyKit(helpScreen: 0);
        k.PressPlay();
        Assert.True(k.Hub.help1Panel.ActiveSelf);
        Assert.False(k.Hub.startUpPanel.ActiveSelf);
    }
}

/// <summary>The boosters are chosen with the keys or a pad through the focus ring, and the run still starts from them.</summary>
public class BoosterKeysTests
{
    // What the player does over the start-up panel ("pad:" a gamepad button, "stick:" a push of its
    // left stick), and which booster the run starts with (-1 none).
    public static readonly TheoryData<string, int> Choices = new()
    {
        { "Enter", -1 },
        { "pad:South", -1 },
        { "other-key", -1 },
        { "Right Enter", 2 },
        { "Left Space", 0 },
        { "Tab Enter", 0 },
        { "Tab Tab Tab Shift+Tab Enter", 1 },
        { "Right Left Left Down Up other-key", -1 },
        { "pad:Down pad:South", 1 },
        { "pad:Right pad:Left pad:Left pad:South", 0 },
        { "stick:Right pad:South", 2 },
    };

    /// <summary>PLAY pressed with Enter, as a player without a mouse does; the road and its boosters come up.</summary>
    private static GameSession PlayByKeys(EconomyKit k)
    {
        var s = k.S;
        // The login panel is closed if it is up, so that focus can rest on the menu's PLAY button,
        // which the check below insists on before Enter is sent.
        if (k.Hub.logINPanel.ActiveSelf) k.Hub.logINPanel.SetActive(false);
        s.Host.Step();
        Assert.Same(k.Hub.menuPlayButton, s.World.UI.Focus.Current);
        s.Pointer.PressEnter();
        s.Host.Step();
        // Waits out the key animation, but for 200 frames at most, so an animation that never ends
        // makes a later check fail instead of hanging the test.
        for (int i = 0; i < 200 && k.Hub.IsKeyAnimationRunning; i++) s.Host.Step();
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// Plays one word of a script: the input goes down for one frame and the pad and stick are let
    /// go for the next. Without that second frame two equal words in a row, such as "pad:Left
    /// pad:Left", would merge into one long hold.
    /// </summary>
    private static void Do(GameSession s, string word)
    {
        var p = s.Pointer;
        // The special words are matched first and the rest must be a KeyPress name, so a misspelt
        // word throws in Enum.Parse. The stick understands "stick:Right" alone.
        if (word.StartsWith("pad:")) p.PadHold(Enum.Parse<PadButtons>(word[4..]));
        else if (word == "stick:Right") p.PadStick(1, 0);
        else if (word == "Enter") p.PressEnter();
        else if (word == "other-key") p.PressKey();
        else if (word == "Shift+Tab") p.PressKeys(KeyPress.Tab, shift: true);
        else p.PressKeys(Enum.Parse<KeyPress>(word));
        s.Host.Step();
        p.PadHold(PadButtons.None);
        p.PadStick(0, 0);
        s.Host.Step();
    }

    private static bool EffectOn(GamePlayHandler g, int booster) => booster switch
    {
        0 => g.isBoostPowerUps,
        1 => g.isPowerTimer,
        _ => g.scoreMultiplier == 2,
    };

    /// <summary>
    /// Focus starts on the start line, from which Left leads to booster 0, Down to 1 and Right to
    /// 2, while Tab visits them in number order. So "Tab Tab Tab Shift+Tab Enter" goes 0, 1, 2,
    /// back to 1, and starts the run with booster 1.
    /// </summary>
    [Theory, MemberData(nameof(Choices))]
    public void KeysAndThePadChooseABoosterOrNoneAndStartTheRun(string script, int booster)
    {
        using var k = new EconomyKit();
        var s = PlayByKeys(k);
        Assert.True(k.Hub.startUpPanel.ActiveSelf);
        // The start line has focus first, so the keys that always started the run still do.
        Assert.Equal("Hint", s.World.UI.Focus.Current?.name);
        var words = script.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode); // moving the ring never starts the run
            Do(s, words[i]);
        }
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.False(k.Hub.startUpPanel.ActiveSelf);
        // With -1 no index matches, so all three effects must be off and all three stocks still 1.
        // With 2, the multiplier alone is on and FreeKillScoreCount alone is 0.
        for (int b = 0; b < 3; b++) Assert.Equal(b == booster, EffectOn(k.Hub.gamePlayHandler, b));
        string[] stocks = { "FreeHeadStartCount", "FreePowerTimerCount", "FreeKillScoreCount" };
        for (int b = 0; b < 3; b++) Assert.Equal(b == booster ? 0 : 1, EconomyKit.Int(stocks[b], 1));
        // On the road the same keys steer: the ring rests from the run's first step.
        Assert.True(s.World.UI.Focus.Suspended);
    }

    [Fact]
    public void ABoosterThatCannotBePaidForLeavesThePanelUpAndTheRingOnIt()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("FreeKillScoreCount", 0);
        ProfileStore.WriteInt("gems", 0);
        var s = PlayByKeys(k);
        // Right from the start line lands on booster 2, the one whose free use was just removed.
        s.Pointer.PressKeys(KeyPress.Right); s.Host.Step();
        s.Pointer.PressEnter(); s.Host.Step(2);
        Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);
        Assert.True(k.Hub.startUpPanel.ActiveSelf);
        Assert.Equal("KillScoreButton", s.World.UI.Focus.Current?.name);
        // Up goes back to the start line, which starts the run without one.
        s.Pointer.PressKeys(KeyPress.Up); s.Host.Step();
        s.Pointer.PressEnter(); s.Host.Step();
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.Equal(1, k.Hub.gamePlayHandler.scoreMultiplier);
    }
}
