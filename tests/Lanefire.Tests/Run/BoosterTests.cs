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

    private static GameObject Booster(EconomyKit k, int i) => k.Hub.startUpPanel.transform.GetChild(i + 1).gameObject;
    private static bool FreeShown(EconomyKit k, int i) => Booster(k, i).transform.GetChild(2).gameObject.ActiveSelf;
    private static bool PriceShown(EconomyKit k, int i) => Booster(k, i).transform.GetChild(3).gameObject.ActiveSelf;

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
        for (int i = 0; i < 3; i++) Assert.True(FreeShown(k, i) && !PriceShown(k, i));

        Assert.True(k.Click(Booster(k, booster)));
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.False(k.Hub.startUpPanel.ActiveSelf);
        Assert.True(k.Hub.gamePlayPanel.ActiveSelf);
        Assert.True(EffectOn(k.Hub.gamePlayHandler, booster));
        Assert.Equal(0, EconomyKit.Int(stockKey, 1));
        Assert.Equal(25, EconomyKit.Int("gems", 25));

        k.DieAndCountUp();
        k.Click(k.Hub.doneButton.gameObject);
        k.PressPlay();
        Assert.True(PriceShown(k, booster) && !FreeShown(k, booster));
        Assert.True(k.Click(Booster(k, booster)));
        Assert.Equal(24, EconomyKit.Int("gems", 25));
        Assert.Equal("24", k.Hub.gemsTopBarText.text);
        Assert.True(EffectOn(k.Hub.gamePlayHandler, booster));
    }

    [Fact]
    public void WithNoFreeUseAndNoGemsTheButtonStartsNothing()
    {
        using var k = new EconomyKit();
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
        var at = ScriptedPointer.ScreenCentre(k.S.World, Booster(k, 0))!.Value;
        k.S.Pointer.Press(at);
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
