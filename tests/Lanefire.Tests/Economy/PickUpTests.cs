/*
 * Checks the pick-up upgrade panel, opened from the menu or on top of the garage. Tests store
 * levels under Keys, open the panel and compare each row's price and lit boxes with them. The rows
 * follow the order of Keys, and a level costs (level + 1) * 500 coins up to the cap of 12.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Xunit;
using static Lanefire.Tests.Economy.GarageFixture;

namespace Lanefire.Tests.Economy;

public class PickUpTests
{
    private static readonly string[] Keys = { "Boost_Upgrade", "DoubleShoot_Upgrade", "Magnet_Upgrade", "ScoreMultiplier_Upgrade", "Repair_Upgrade" };

    /// <summary>
    /// In a row, child 2 holds the level boxes and child 3 is the buy button, whose first child is
    /// the price text.
    /// </summary>
    private static UIText Price(Lanefire.Shell.UIHandler h, int row) =>
        h.pickUpPanelContentTransform.GetChild(row).GetChild(3).GetChild(0).gameObject.GetComponent<UIText>();

    /// <summary>
    /// Level 11 costs 6000 and reaches the cap. The last row is already full, so even 99,999 coins
    /// buy nothing.
    /// </summary>
    [Theory]
    // row, level before, coins, bought, price shown after
    [InlineData(0, 0, 499, false, "500")]
    [InlineData(2, 0, 500, true, "1000")]
    [InlineData(4, 11, 6000, true, "FULL")]
    [InlineData(3, 12, 99_999, false, "FULL")]
    public void BuyingALevelSpendsItsPriceOnItsOwnRow(int row, int level, int coins, bool bought, string priceAfter)
    {
        using var s = Boot();
        var h = s.Hub;
        ProfileStore.WriteInt(Keys[row], level);
        SetCoins(coins);
        s.Tap(h.menuRow.Find("PickUpsButton").gameObject);
        Assert.True(Shown(h.pickUpsPanel));

        s.Tap(h.pickUpPanelContentTransform.GetChild(row).GetChild(3).gameObject);

        Assert.Equal(bought ? level + 1 : level, ProfileStore.ReadInt(Keys[row]));
        Assert.Equal(bought ? 0 : coins, Coins);
        Assert.Equal(priceAfter, Price(h, row).text);
        // The coin shop opens when coins are short, but not when the row is full.
        Assert.Equal(!bought && level < 12, Shown(h.buyCoinsPanel));
        for (int other = 0; other < Keys.Length; other++)
            if (other != row) Assert.Equal(0, ProfileStore.ReadInt(Keys[other]));
    }

    [Fact]
    public void FillShowsEachRowsLevelAndPrice()
    {
        using var s = Boot();
        var h = s.Hub;
        // A different level in each row, so a row filled from another's key would show the wrong
        // price. Level 3, for example, gives 2000 and three lit boxes.
        int[] levels = { 0, 3, 12, 7, 11 };
        for (int r = 0; r < 5; r++) ProfileStore.WriteInt(Keys[r], levels[r]);
        h.CarUpgradeButton();
        h.GaragePanelPickUpButton();

        string[] prices = { "500", "2000", "FULL", "4000", "6000" };
        for (int r = 0; r < 5; r++)
        {
            Assert.Equal(prices[r], Price(h, r).text);
            var boxes = h.pickUpPanelContentTransform.GetChild(r).GetChild(2);
            Assert.Equal(12, boxes.childCount);
            int lit = Enumerable.Range(0, 12).Count(i => boxes.GetChild(i).gameObject.GetComponent<UIImage>().color == h.garageUpgradeActiveColor);
            Assert.Equal(levels[r], lit);
        }
        // Over the garage, which stays open beneath.
        Assert.True(Shown(h.garagePanel));
        s.Tap(h.pickUpsPanel.transform.Find("DoneButton").gameObject);
        Assert.False(Shown(h.pickUpsPanel));
        Assert.True(Shown(h.garagePanel));
    }
}
