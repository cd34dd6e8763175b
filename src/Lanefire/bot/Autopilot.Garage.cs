using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;

namespace Lanefire.Bot;

// How the autopilot spends coins in the garage: now and then, after a run, it drops in, buys an
// upgrade or two it can afford for the car it drives, buys the next car when rich, and leaves.
public sealed partial class Autopilot
{
    private int garageVisitedAfterRun = -1;
    private int garageBuysThisVisit;
    private int garageBuysWanted;
    internal int GaragePurchases { get; private set; }

    /// <summary>True when it did something this turn (false lets it press play, or close the garage).</summary>
    private partial bool DecideMenuGarage()
    {
        if (Shown(H.garagePanel)) return InGarage();
        if (!Shown(H.learderboardsPanel) || Shown(H.learderboardsPanelDummy)) return false;
        if (garageVisitedAfterRun == RunsFinished) return false;
        garageVisitedAfterRun = RunsFinished;
        // Not every time, and only with enough coins for at least the cheapest level.
        if (Coins() < GarageRules.NextLevelPrice(0) || rng.Value > 0.45f) return false;
        garageBuysThisVisit = 0;
        garageBuysWanted = rng.Range(1, 4);
        var button = H.menuRow?.Find("GarageButton");
        return ClickUi(button?.gameObject);
    }

    private bool InGarage()
    {
        if (Shown(H.pickUpsPanel)) return ClickUi(FindButton(H.pickUpsPanel, "DoneButton"));
        if (Shown(H.garageColorBox)) return ClickUi(FindButton(H.garageColorBox, "ColorDoneButton"));
        if (Shown(H.buyCoinsPanel))
        {
            // Asked to top up: a person would close that and leave.
            garageBuysThisVisit = garageBuysWanted;
            var close = FindButton(H.buyCoinsPanel, "DoneButton");
            if (close != null) return ClickUi(close);
            return false;
        }
        if (Shown(H.garageDetailBox))
        {
            bool canBuy = int.TryParse(H.garageDetailPriceText.text, out int price) && price <= Coins();
            if (canBuy && garageBuysThisVisit < garageBuysWanted && ClickUi(H.garageDetailBuyButton.gameObject))
            {
                garageBuysThisVisit++;
                GaragePurchases++;
                return true;
            }
            return ClickUi(FindButton(H.garageDetailBox, "CloseDetailButton"));
        }
        if (Shown(H.garageLockBox))
        {
            int.TryParse(H.garageLockPriceText.text, out int carPrice);
            if (carPrice > 0 && carPrice <= Coins() && ClickUi(FindButton(H.garageLockBox, "BuyCarButton")))
            {
                GaragePurchases++;
                return true;
            }
            // Not today: back to the car it owns.
            return ClickUi(H.garageArrowUp.gameObject);
        }
        if (garageBuysThisVisit >= garageBuysWanted) return false;

        int car = ProfileKeys.CarSelected.Read();
        int next = car + 1;
        // Rich enough for the next car with some change left: go and look at it.
        if (next <= GarageRules.CarCount && ProfileKeys.CarUnlocked(next).Read() != "yes"
            && Coins() >= GarageRules.CarPrice(next) + 2000 && rng.Value < 0.7f)
            return ClickUi(H.garageArrowDown.gameObject);

        int pick = PickAffordableUpgrade(car);
        if (pick < 0) return false;
        var row = H.all_upgrade_main_box.transform.Find("UpgradeRow" + pick);
        if (ClickUi(row?.gameObject)) return true;
        garageBuysThisVisit = garageBuysWanted;
        return false;
    }

    /// <summary>A random upgrade (1–4) of the car that is not full and that the coins cover, or −1.</summary>
    private int PickAffordableUpgrade(int car)
    {
        int coins = Coins(), count = 0;
        Span<int> options = stackalloc int[GarageRules.UpgradeCount];
        for (int u = 1; u <= GarageRules.UpgradeCount; u++)
        {
            int level = ProfileKeys.CarUpgrade(car, u).Read();
            if (level < GarageRules.MaxUpgradeLevel && GarageRules.NextLevelPrice(level) <= coins) options[count++] = u;
        }
        return count == 0 ? -1 : options[rng.Range(0, count)];
    }

    private static int Coins() => ProfileKeys.Coins.Read();
}
