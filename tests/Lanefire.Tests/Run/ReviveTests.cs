/*
 * Plays runs to a death and checks the revive offer that follows: what it charges in gems, how
 * long it stays up, what holds it back and when it is skipped. Each test boots its own EconomyKit,
 * starts a run, brings about a death and then advances the host's time, reading the outcome from
 * the hub's panels and the stored gems. Score, coins and play mode are static, so they are read
 * from their classes and not from the kit.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class ReviveTests
{
    private static GameObject ReviveButton(EconomyKit k) => k.Find(k.Hub.saveMePanelObject, "SaveMeButton");

    [Fact]
    public void RevivesCostOneThreeThenFiveAndTheRunGoesOnWithItsScore()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("gems", 30);
        k.StartRun();
        UIHandler.scoreInt = 420;
        UIHandler.coinInt = 9;

        var paid = new List<int>();
        // Four deaths show the price stop at 5 after it has risen: 1 + 3 + 5 + 5 is 14 gems, which
        // the 30 stored above cover.
        for (int i = 0; i < 4; i++)
        {
            k.DieAndWaitForOffer();
            Assert.True(k.Hub.saveMePanelObject.ActiveSelf);
            // The price is measured as the drop in stored gems across the click, so this has to be
            // read first.
            int before = EconomyKit.Int("gems", 25);
            Assert.True(k.Click(ReviveButton(k)));
            paid.Add(before - EconomyKit.Int("gems", 25));
            Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
            Assert.False(k.Hub.saveMePanelObject.ActiveSelf);
            Assert.Equal(1f, k.Hub.PlayerHealth);
            Assert.Equal("100%", k.Hub.playerHealthPercentage.text);
            Assert.True(k.Hub.playerHandler.GetComponent<Collider2D>().enabled);
        }
        Assert.Equal(new[] { 1, 3, 5, 5 }, paid);
        Assert.InRange(UIHandler.scoreInt, 420, 440); // kept through the revives (a few score ticks of driving added)
        Assert.Equal(9, UIHandler.coinInt);

        // The next run starts at 1 gem again.
        k.DieAndCountUp();
        k.Click(k.Hub.doneButton.gameObject);
        Assert.Equal(1, k.Hub.ReviveCost);
    }

    [Fact]
    public void TheOfferRunsOutAfterTwoSecondsAndOpensTheResults()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.DieAndWaitForOffer();
        var ring = k.Hub.saveMePanelObject.transform.GetChild(1).GetChild(2).gameObject.GetComponent<UIImage>();
        // At 1.9 s of 2 the ring is about 0.95 full; the further 0.2 s passes the limit and the
        // ring is back at 0.
        k.S.Host.Advance(1.9);
        Assert.True(k.Hub.saveMePanelObject.ActiveSelf);
        Assert.InRange(ring.fillAmount, 0.9f, 0.99f);
        Assert.False(k.Hub.resultsPanel.ActiveSelf);
        k.S.Host.Advance(0.2);
        Assert.False(k.Hub.saveMePanelObject.ActiveSelf);
        Assert.Equal(0f, ring.fillAmount);
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
        Assert.Equal(GamePlayMode.GameOver, PlayerHandler.gamePlayMode);
    }

    [Fact]
    public void WithoutTheGemsTheButtonDoesNothingAndTheCountdownGoesOn()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("gems", 0);
        k.StartRun();
        k.DieAndWaitForOffer();
        Assert.Equal(Ui.RedTop, k.Hub.saveMePanelObject.transform.GetChild(1).GetChild(1).GetChild(0).gameObject.GetComponent<UIText>().color);
        k.Click(ReviveButton(k));
        Assert.Equal(0, EconomyKit.Int("gems", 25));
        Assert.Equal(GamePlayMode.GameOver, PlayerHandler.gamePlayMode);
        Assert.True(k.Hub.saveMePanelObject.ActiveSelf);
        // The refused click must not have stopped or restarted the timer, so 2.1 s after it the
        // results are up.
        k.S.Host.Advance(2.1);
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
    }

    [Fact]
    public void TheQuitQuestionStopsTheOfferUntilItIsAnswered()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.DieAndWaitForOffer();
        k.S.Host.Advance(0.5);
        k.S.Pointer.BackKey(true);
        k.S.Host.Step();
        k.S.Pointer.BackKey(false);
        k.S.Host.Step();
        Assert.True(k.Hub.quitConfirmationPanel.ActiveSelf);
        float held = k.Hub.saveMeTimer;
        // Five seconds would outlast the two-second offer if its timer were still running.
        k.S.Host.Advance(5);
        Assert.Equal(held, k.Hub.saveMeTimer);
        Assert.True(k.Hub.saveMePanelObject.ActiveSelf);

        k.Click(k.Find(k.Hub.quitConfirmationPanel, "NoButton"));
        k.S.Host.Advance(0.5);
        Assert.True(k.Hub.saveMeTimer > held);
        Assert.True(k.Hub.saveMePanelObject.ActiveSelf);
        // The offer has had about 0.5 s before the question and 0.5 s after it; 1.2 s more makes
        // about 2.2, past the limit.
        k.S.Host.Advance(1.2);
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
    }

    [Fact]
    public void TheFiftyFirstDeathGoesStraightToTheResults()
    {
        using var k = new EconomyKit();
        k.StartRun();
        // Setting the counter to the limit replaces the earlier deaths: the next one takes it to
        // the limit plus one, and no offer opens.
        k.Hub.saveMeCounter = UIHandler.MaxReviveOffers;
        k.Die();
        k.S.Host.Advance(1.05);
        Assert.False(k.Hub.saveMePanelObject.ActiveSelf);
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
        Assert.Equal(UIHandler.MaxReviveOffers + 1, k.Hub.saveMeCounter);
    }
}
