/*
 * Drives the garage of a booted headless game and checks both what lands in ProfileStore and what
 * the widgets show. A test boots its own session, writes the profile it needs, opens the garage
 * through a UIHandler handler or a menu tap, acts, then reads the store and panels back. Values
 * that the first menu start-up must see go through beforeStartUp; the others are written after
 * Boot and before the garage opens. Tap goes through the pointer, so a covering panel can block
 * it, while a direct handler call skips that and tests the handler's own guards.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Xunit;
using static Lanefire.Tests.Economy.GarageFixture;

namespace Lanefire.Tests.Economy;

public class GarageTests
{
    /// <summary>
    /// The next level costs (level + 1) * 500 coins: level 7 costs 4000 and then shows 4500. Level
    /// 18 costs 9500 and reaches 19, the cap, where the price reads FULL. The buying rows hold
    /// exactly the price, so a purchase must leave 0, and the 499 row is one coin short.
    /// </summary>
    [Theory]
    // level before, coins, bought, price shown after
    [InlineData(0, 499, false, "500")]
    [InlineData(0, 500, true, "1000")]
    [InlineData(7, 4000, true, "4500")]
    [InlineData(18, 9500, true, "FULL")]
    public void UpgradePurchaseSpendsExactlyThePriceOrAsksForCoins(int level, int coins, bool bought, string priceAfter)
    {
        using var s = Boot();
        var h = s.Hub;
        ProfileStore.WriteInt("Car1_Upgrade2", level);
        SetCoins(coins);
        h.CarUpgradeButton();
        // The side gun detail is stored under Car1_Upgrade2 and drawn in row index 1, because the
        // keys count from 1 and the rows from 0.
        h.GaragePanelSideGunUpgradeButton();

        s.Tap(h.garageDetailBuyButton.gameObject);

        Assert.Equal(bought ? level + 1 : level, ProfileStore.ReadInt("Car1_Upgrade2"));
        Assert.Equal(bought ? 0 : coins, Coins);
        Assert.Equal(priceAfter, h.garageDetailPriceText.text);
        // A refusal for lack of coins opens the coin shop, and a purchase must not.
        Assert.Equal(!bought, Shown(h.buyCoinsPanel));
        if (bought) Assert.Equal("0", h.coinTopBarText.text);
        // The row's bar shows the new level in lit boxes.
        var pips = h.garageRowPips[1];
        // Lit boxes are told apart by colour alone, so the count equals the level only while unlit
        // boxes use another colour.
        int lit = pips.Count(p => p.color == h.garageUpgradeActiveColor);
        Assert.Equal(bought ? level + 1 : level, lit);
    }

    /// <summary>
    /// Level 19 is the cap. With 100,000 coins in the purse, a refusal can't be put down to lack of
    /// money.
    /// </summary>
    [Fact]
    public void AFullUpgradeCannotBeBoughtAgain()
    {
        using var s = Boot();
        var h = s.Hub;
        ProfileStore.WriteInt("Car1_Upgrade4", 19);
        SetCoins(100_000);
        h.CarUpgradeButton();
        h.GaragePanelArmorUpgradeButton();
        Assert.Equal("FULL", h.garageDetailPriceText.text);

        h.GaragePanelCarUpgradePurchaseButton();

        Assert.Equal(19, ProfileStore.ReadInt("Car1_Upgrade4"));
        Assert.Equal(100_000, Coins);
    }

    /// <summary>
    /// Buys a different number of levels of each upgrade, so a detail wired to the wrong key would
    /// show up as a wrong level.
    /// </summary>
    [Fact]
    public void EachDetailBuysItsOwnUpgradeOnTheSelectedCar()
    {
        // Car 2 has to be unlocked as well as selected, since opening the garage on a locked car
        // falls back to car 1.
        using var s = Boot(beforeStartUp: () => { ProfileStore.WriteText("Car2_Unlocked", "yes"); ProfileStore.WriteInt("CarSelected", 2); });
        var h = s.Hub;
        SetCoins(10_000);
        h.CarUpgradeButton();
        Action[] open = { h.GaragePanelFrontGunUpgradeButton, h.GaragePanelSideGunUpgradeButton, h.GaragePanelMainGunUpgradeButton, h.GaragePanelArmorUpgradeButton };
        for (int u = 0; u < 4; u++)
        {
            open[u]();
            // Detail u is bought u + 1 times: one front gun level, two side gun, three main gun
            // and four armour.
            for (int i = 0; i <= u; i++) h.GaragePanelCarUpgradePurchaseButton();
        }
        for (int u = 1; u <= 4; u++)
        {
            Assert.Equal(u, ProfileStore.ReadInt("Car2_Upgrade" + u));
            Assert.Equal(0, ProfileStore.ReadInt("Car1_Upgrade" + u));
        }
        // The sums are 500, 1500, 3000 and 5000, which use up the 10,000 coins exactly. A smaller
        // purse would have the last purchase refused.
        Assert.Equal(10_000 - (500) - (500 + 1000) - (500 + 1000 + 1500) - (500 + 1000 + 1500 + 2000), Coins);
    }

    /// <summary>
    /// One coin under the price and the exact price of car 7, so the limit is tested from both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(34_999, false)]
    [InlineData(35_000, true)]
    public void BrowsingToALockedCarOffersItAtItsPrice(int coins, bool bought)
    {
        using var s = Boot();
        var h = s.Hub;
        SetCoins(coins);
        s.Tap(h.menuRow.Find("GarageButton").gameObject);
        // Six taps lead from car 1 to car 7. Each step selects the car it lands on, locked or not.
        for (int i = 0; i < 6; i++) s.Tap(h.garageArrowDown.gameObject);

        Assert.Equal(7, ProfileStore.ReadInt("CarSelected", 1));
        Assert.True(Shown(h.garageLockBox));
        Assert.Equal("35000", h.garageLockPriceText.text);
        Assert.Equal("car/car_7_1", SpritePath(h.garageCarImage));

        s.Tap(h.garageLockBox.transform.Find("BuyCarButton").gameObject);

        Assert.Equal(bought ? "yes" : "no", ProfileStore.ReadText("Car7_Unlocked", "no"));
        Assert.Equal(bought ? 0 : coins, Coins);
        Assert.Equal(!bought, Shown(h.garageLockBox));
        Assert.Equal(!bought, Shown(h.buyCoinsPanel));
        // The selection stays on car 7 whether or not the purchase went through.
        Assert.Equal(7, ProfileStore.ReadInt("CarSelected", 1));
    }

    /// <summary>
    /// The lock box has to stop the tap itself, so the row is tapped through the pointer; calling
    /// its handler would go round the box. The 50,000 coins rule out a refusal over money.
    /// </summary>
    [Fact]
    public void TheLockBoxKeepsALockedCarsUpgradesOutOfReach()
    {
        using var s = Boot();
        var h = s.Hub;
        SetCoins(50_000);
        h.CarUpgradeButton();
        s.Tap(h.garageArrowDown.gameObject);
        Assert.True(Shown(h.garageLockBox));

        s.Tap(h.all_upgrade_main_box.transform.Find("UpgradeRow1").gameObject);

        Assert.False(Shown(h.garageDetailBox));
        Assert.Equal(50_000, Coins);
    }

    [Fact]
    public void ArrowsStopAtTheFirstAndLastCar()
    {
        using var s = Boot();
        var h = s.Hub;
        h.CarUpgradeButton();
        Assert.False(h.garageArrowUp.interactable);
        Assert.True(h.garageArrowDown.interactable);

        // The up arrow is already disabled, but a direct call still reaches the handler, which
        // must hold the selection at car 1 by itself.
        h.GaragePanelArrowUpButton();
        Assert.Equal(1, ProfileStore.ReadInt("CarSelected", 1));

        // Nine presses reach car 10 from car 1; the other three check that the handler stops
        // there.
        for (int i = 0; i < 12; i++) h.GaragePanelArrowDownButton();
        Assert.Equal(10, ProfileStore.ReadInt("CarSelected", 1));
        Assert.True(h.garageArrowUp.interactable);
        Assert.False(h.garageArrowDown.interactable);
    }

    /// <summary>
    /// Browsing stores a locked car as selected and Done leaves it so. It is the next opening that
    /// puts the selection back to car 1.
    /// </summary>
    [Fact]
    public void ReopeningOnALockedCarFallsBackToCarOne()
    {
        // Colour 5 on car 1 shows that the fallback redraws the car in its stored colour:
        // car/car_1_5.
        using var s = Boot(beforeStartUp: () => ProfileStore.WriteInt("Car1_Color", 5));
        var h = s.Hub;
        h.CarUpgradeButton();
        h.GaragePanelArrowDownButton();
        h.GaragePanelArrowDownButton();
        h.GaragePanelDoneButton();
        Assert.Equal(3, ProfileStore.ReadInt("CarSelected", 1));

        h.CarUpgradeButton();

        Assert.Equal(1, ProfileStore.ReadInt("CarSelected", 1));
        Assert.False(Shown(h.garageLockBox));
        Assert.Equal("car/car_1_5", SpritePath(h.garageCarImage));
    }

    /// <summary>
    /// Toggles count from 0 and stored colours from 1, so toggle 3 stores colour 4 and its swatch
    /// shows car/car_3_4.
    /// </summary>
    [Fact]
    public void PickingAColourStoresItAndReopeningShowsItsToggle()
    {
        using var s = Boot(beforeStartUp: () => { ProfileStore.WriteText("Car3_Unlocked", "yes"); ProfileStore.WriteInt("CarSelected", 3); });
        var h = s.Hub;
        h.CarUpgradeButton();
        s.Tap(h.garagePanel.transform.Find("ColorChangeButton").gameObject);
        Assert.True(Shown(h.garageColorBox));
        var swatch = h.garageColorToggles[3].transform.GetChild(0).gameObject.GetComponent<UIImage>();
        Assert.Equal("car/car_3_4", SpritePath(swatch));

        s.Tap(h.garageColorToggles[3].gameObject);

        Assert.Equal(4, ProfileStore.ReadInt("Car3_Color"));
        Assert.Equal("car/car_3_4", SpritePath(h.garageCarImage));
        // The colour belongs to the selected car, so car 1 must still have none stored.
        Assert.Equal(0, ProfileStore.ReadInt("Car1_Color", 0));

        // Closing and reopening makes the garage set its toggles from the stored colour, with the
        // fourth of six on.
        s.Tap(h.garageColorBox.transform.Find("ColorDoneButton").gameObject);
        h.GaragePanelDoneButton();
        h.CarUpgradeButton();
        var on = h.garageColorToggles.Select(t => t.isOn).ToArray();
        Assert.Equal(new[] { false, false, false, true, false, false }, on);
    }

    /// <summary>
    /// Painting needs neither ownership nor coins: car 2 is locked and the purse is empty, yet the
    /// colour is stored.
    /// </summary>
    [Fact]
    public void ALockedCarCanBePaintedForFree()
    {
        using var s = Boot();
        var h = s.Hub;
        SetCoins(0);
        h.CarUpgradeButton();
        h.GaragePanelArrowDownButton();
        h.GaragePanelColorChangeButton();
        // Setting isOn from code runs the same colour change as a tap, and index 1 becomes colour
        // 2.
        h.garageColorToggles[1].isOn = true;
        Assert.Equal(2, ProfileStore.ReadInt("Car2_Color"));
        Assert.Equal(0, Coins);
    }

    /// <summary>
    /// The garage is never opened here, so the picture and toggles must come from the first menu
    /// start-up. That is why the profile is written in beforeStartUp, which runs before the first
    /// frame.
    /// </summary>
    [Fact]
    public void StartUpShowsTheSelectedCarInItsColour()
    {
        using var s = Boot(beforeStartUp: () =>
        {
            ProfileStore.WriteText("Car4_Unlocked", "yes");
            ProfileStore.WriteInt("CarSelected", 4);
            ProfileStore.WriteInt("Car4_Color", 3);
        });
        Assert.Equal("car/car_4_3", SpritePath(s.Hub.garageCarImage));
        Assert.True(s.Hub.garageColorToggles[2].isOn);
        Assert.Single(s.Hub.garageColorToggles, t => t.isOn);
    }

    /// <summary>
    /// Side guns and turret appear from level 1. Armour pieces appear at levels 1, 6 and 11, so the
    /// rows test 5 against 6 and 10 against 11. Level 6, for example, shows pieces 0 and 1 but not
    /// 2.
    /// </summary>
    [Theory]
    // side, main, armour levels → side guns, turret, armour pieces 0..2 shown
    [InlineData(0, 0, 0, false, false, false, false, false)]
    [InlineData(1, 0, 0, true, false, false, false, false)]
    [InlineData(0, 1, 1, false, true, true, false, false)]
    [InlineData(0, 0, 5, false, false, true, false, false)]
    [InlineData(0, 0, 6, false, false, true, true, false)]
    [InlineData(0, 0, 10, false, false, true, true, false)]
    [InlineData(19, 19, 11, true, true, true, true, true)]
    public void PreviewShowsMountsByLevel(int side, int main, int armour, bool sideShown, bool turretShown, bool p0, bool p1, bool p2)
    {
        using var s = Boot();
        var h = s.Hub;
        ProfileStore.WriteInt("Car1_Upgrade2", side);
        ProfileStore.WriteInt("Car1_Upgrade3", main);
        ProfileStore.WriteInt("Car1_Upgrade4", armour);
        h.CarUpgradeButton();

        var weapons = h.garageWeaponsGroup;
        var pieces = h.garageArmourGroup;
        Assert.True(Shown(weapons.GetChild(0).gameObject), "the front gun is always fitted");
        Assert.Equal(sideShown, Shown(weapons.GetChild(1).gameObject));
        Assert.Equal(turretShown, Shown(weapons.GetChild(2).gameObject));
        Assert.Equal(new[] { p0, p1, p2 }, Enumerable.Range(0, 3).Select(i => Shown(pieces.GetChild(i).gameObject)).ToArray());
    }

    [Fact]
    public void BuyingTheFirstSideGunLevelMountsTheGunsOnThePreview()
    {
        using var s = Boot();
        var h = s.Hub;
        SetCoins(500);
        h.CarUpgradeButton();
        var sideGuns = h.garageWeaponsGroup.GetChild(1).gameObject;
        Assert.False(Shown(sideGuns));
        h.GaragePanelSideGunUpgradeButton();
        // The preview must change at the purchase itself, as the garage isn't reopened before the
        // check.
        h.GaragePanelCarUpgradePurchaseButton();
        Assert.True(Shown(sideGuns));
    }

    [Fact]
    public void GarageTourStepAdvancesWhenClosed()
    {
        using var s = Boot();
        var h = s.Hub;
        // Boot leaves HelpScreen at 6, so the tour step has to be set after it and before the
        // garage opens. Closing the garage on step 1 moves the tour to step 2 and opens the next
        // panel.
        ProfileStore.WriteInt("HelpScreen", 1);
        h.CarUpgradeButton();
        Assert.True(Shown(h.helpInfoText));
        h.GaragePanelDoneButton();
        Assert.Equal(2, ProfileStore.ReadInt("HelpScreen"));
        Assert.True(Shown(h.learderboardsPanel));
        Assert.False(Shown(h.garagePanel));
    }
}
