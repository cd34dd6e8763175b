/*
 * Checks how keys, coins and gems are bought with offers and earned with videos, through the real
 * menu panels. Offers are clicked as a player would, and the hub reads amount and price from the
 * labels, so the label text decides the trade. Video rewards are granted by calling the Earned
 * methods directly, which stand for a finished video. After each step the tests compare the stored
 * balance with what the top bar, timer or pop-up queue shows.
 */
using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Economy;

public class CurrencyTests
{
    private static GameObject Plus(EconomyKit k, string counter) => k.Hub.commonPanel.transform.Find(counter).Find("Plus").gameObject;
    private static UIButton Earn(GameObject panel) => UIHandler.EarnButtonOf(panel);

    [Fact]
    public void EachPlusOpensItsOwnBuyPanelAndClosesTheOthers()
    {
        using var k = new EconomyKit();
        var panels = new[] { k.Hub.buyKeysPanel, k.Hub.buyCoinsPanel, k.Hub.buyGemsPanel };
        string[] counters = { "Keys", "Coins", "Gems" };
        for (int i = 0; i < 3; i++)
        {
            Assert.True(k.Click(Plus(k, counters[i])));
            // For each plus the whole set of panels is checked, so one left open from the previous
            // round fails as well as one that did not open.
            for (int j = 0; j < 3; j++) Assert.Equal(i == j, panels[j].ActiveSelf);
        }
        Assert.True(k.Click(k.Find(k.Hub.buyGemsPanel, "DoneButton")));
        Assert.False(k.Hub.buyGemsPanel.ActiveSelf);
        // Every buy panel's last child is its earn button.
        foreach (var p in panels) Assert.Equal("EarnButton", Earn(p).name);
    }

    /// <summary>
    /// Taken from the rows, the offers cost 3, 6 and 12 gems for 2, 5 and 12 keys: 25 gems less 3
    /// leaves 22, and 2 keys plus 2 make 4.
    /// </summary>
    [Theory]
    // gems before, offer, gems after, keys after (from 2)
    [InlineData(25, 0, 22, 4)]
    [InlineData(6, 1, 0, 7)]   // a price equal to the balance leaves 0 gems
    [InlineData(5, 1, 5, 2)]   // one gem short: nothing happens
    [InlineData(12, 2, 0, 14)] // keys beyond six come from offers
    public void KeyOffersTradeGemsForTheKeysOnTheirLabel(int gems, int offer, int gemsAfter, int keysAfter)
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("gems", gems);
        ProfileStore.WriteInt("key", 2);
        // The balances were written straight to the store, so the top bar must be refreshed before
        // its texts can be compared.
        k.Hub.SetTopBarValues();
        k.Hub.topPopUpPanelObj.SetActive(true); // keep the queue from draining while we look
        k.Click(Plus(k, "Keys"));
        k.Click(k.Find(k.Hub.buyKeysPanel, "Offer" + (offer + 1)));
        Assert.Equal(gemsAfter, EconomyKit.Int("gems", 25));
        Assert.Equal(keysAfter, EconomyKit.Int("key"));
        Assert.Equal(keysAfter.ToString(), k.Hub.keyTopBarText.text);
        Assert.Equal(keysAfter.ToString(), k.Hub.keyRefreshment.keyText.text);
        // In the refused row the count stays 2, so the text built here is "Got 0 Keys", and it
        // must not be in the queue.
        Assert.Equal(keysAfter != 2, k.Hub.topPopUpAnimationList.Contains("Got " + (keysAfter - 2) + " Keys"));
    }

    [Fact]
    public void CoinOffersPayTheirAmountAndSayWhatWasBought()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("coins", 30);
        k.Hub.topPopUpPanelObj.SetActive(true); // keep the queue from draining while we look
        k.Click(Plus(k, "Coins"));
        k.Click(k.Find(k.Hub.buyCoinsPanel, "Offer2"));
        // The offers are indexed from zero and the buttons named from one, so index 1 belongs to
        // "Offer2". Amount and price are read from the table, so changing an offer there does not
        // break this test.
        var (amount, price) = CurrencyBuilder.CoinOffers[1];
        UIHandler.TryLeadingInt(amount, out int n);
        UIHandler.TryLeadingInt(price, out int p);
        Assert.Equal(30 + n, EconomyKit.Int("coins"));
        // Gems were never written in this test, so the purchase starts from the default of 25 and
        // the price comes off that.
        Assert.Equal(25 - p, EconomyKit.Int("gems", 25));
        Assert.Contains("Got " + n + " Coins", k.Hub.topPopUpAnimationList);
    }

    [Fact]
    public void AnOfferWhosePriceIsNoNumberSellsNothing()
    {
        using var k = new EconomyKit();
        var offer = k.Find(k.Hub.buyKeysPanel, "Offer1");
        // The offer's second child holds its price. "FULL" has no leading number, so the purchase
        // must stop before either balance changes.
        offer.transform.GetChild(1).gameObject.GetComponent<UIText>().text = "FULL";
        k.Hub.ConvertToKeyButton(offer);
        Assert.Equal(25, EconomyKit.Int("gems", 25));
        Assert.Equal(6, EconomyKit.Int("key"));
    }

    [Theory]
    [InlineData("5 Keys", true, 5)]
    [InlineData("10 Gems", true, 10)]
    [InlineData("250", true, 250)]
    [InlineData("FULL", false, 0)]
    [InlineData("", false, 0)]
    public void OfferLabelsAreReadUpToTheFirstSpace(string label, bool ok, int value)
    {
        Assert.Equal(ok, UIHandler.TryLeadingInt(label, out int v));
        // The out value is compared only when parsing succeeds; what it holds after a failure is
        // not part of the rule.
        if (ok) Assert.Equal(value, v);
    }

    /// <summary>
    /// The message column is the exact text of the reward card, trailing line break and space
    /// included, so a change of wording there must be made here too.
    /// </summary>
    public static readonly TheoryData<string, string, string, string, int> Videos = new()
    {
        // reward, counter, balance key, panel, amount per video
        { "keys", "EarnKeys", "key", "Get One key\n ", 1 },
        { "coins", "EarnCoins", "coins", "Get 100 coins\n ", 100 },
        { "gems", "EarnGems", "gems", "Get 1 gems\n ", 1 },
    };

    /// <summary>
    /// Any reward name other than "keys" or "coins" falls through to gems, so a new currency needs
    /// its own case here.
    /// </summary>
    private static (GameObject panel, Action earned) VideoOf(UIHandler h, string reward) => reward switch
    {
        "keys" => (h.buyKeysPanel, h.EarnedKeys),
        "coins" => (h.buyCoinsPanel, h.EarnedCoins),
        _ => (h.buyGemsPanel, h.EarnedGems),
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void FiveVideosADayThenTheButtonClosesUntilTheNextDay(string reward, string counter, string balanceKey, string message, int amount)
    {
        using var k = new EconomyKit();
        var (panel, earned) = VideoOf(k.Hub, reward);
        // Gems need the default of 25 because their balance may not have been written yet; the
        // same default is passed when reading afterwards, so the difference is the earnings alone.
        int before = EconomyKit.Int(balanceKey, balanceKey == "gems" ? 25 : 0);
        for (int i = 1; i <= 5; i++)
        {
            // The button is checked before each grant, so it must still be open with four videos
            // counted and close only after the fifth.
            Assert.True(Earn(panel).interactable);
            earned();
        }
        Assert.Equal(before + 5 * amount, EconomyKit.Int(balanceKey, balanceKey == "gems" ? 25 : 0));
        Assert.Equal(5, EconomyKit.Int(counter));
        Assert.False(Earn(panel).interactable);
        k.S.Host.Step(); // the reward card comes up in its turn
        Assert.True(k.Hub.keyDisplayPanelObj.ActiveSelf);
        Assert.Equal(message, k.Hub.keyDisplayPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text);

        // Back on the menu the same day: still closed.
        k.Hub.MenuStartUp();
        Assert.False(Earn(panel).interactable);
        Assert.Equal(5, EconomyKit.Int(counter));

        // The first menu start-up of the next day opens it again, in the same session.
        k.S.SimClock.Set(EconomyKit.Noon.AddDays(1));
        k.Hub.MenuStartUp();
        Assert.Equal(0, EconomyKit.Int(counter));
        Assert.True(Earn(panel).interactable);
        // The stored date is the start of the new day, not the noon at which the menu opened.
        Assert.Equal(UIHandler.DateText(EconomyKit.Noon.Date.AddDays(1)), ProfileStore.ReadText(counter + "LastTime"));
    }

    [Fact]
    public void VideoKeysGoBeyondTheRefillStock()
    {
        using var k = new EconomyKit();
        k.Hub.EarnedKeys();
        // A session starts with 6 keys, which is the full refill stock. A video key is added on
        // top of it, and the timer shows "Full" instead of a wait.
        Assert.Equal(7, EconomyKit.Int("key"));
        Assert.Equal("7", k.Hub.keyTopBarText.text);
        Assert.Equal("Full", k.Hub.keyRefreshment.timerText.text);
    }

    [Fact]
    public void TheEarnButtonsAskForTheRewardedVideoOfTheirCurrencyAndGrantNothingYet()
    {
        using var k = new EconomyKit();
        k.Click(Plus(k, "Coins"));
        Assert.True(k.Click(Earn(k.Hub.buyCoinsPanel).gameObject));
        // Balance, daily count and reward card change when EarnedCoins runs; a click that only
        // asks for the video must leave all three as they were.
        Assert.Equal(0, EconomyKit.Int("coins"));
        Assert.Equal(0, EconomyKit.Int("EarnCoins"));
        Assert.False(k.Hub.keyDisplayPanelObj.ActiveSelf);
    }

    [Fact]
    public void GiftGemsAddToTheBalanceAndTheTopBar()
    {
        using var k = new EconomyKit();
        k.Hub.ChangeGemsValue(4);
        // The balance had not been written before, so the 4 gems must be added to the default 25
        // and not to zero.
        Assert.Equal(29, EconomyKit.Int("gems", 25));
        Assert.Equal("29", k.Hub.gemsTopBarText.text);
    }
}
