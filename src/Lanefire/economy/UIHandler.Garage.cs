using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The garage and the gift game as the main menu opens them.
public partial class UIHandler
{
    private void GaragePreviewAtStartUp() { }

    public void CarUpgradeButton()
    {
        Log.Write(nameof(CarUpgradeButton));
        OpenMenuPanel(garagePanel);
        TourMenuOpened();
    }

    public void GaragePanelDoneButton()
    {
        Log.Write(nameof(GaragePanelDoneButton));
        ShowMainMenu();
        TourMenuClosed(0);
    }

    public void GiftButton()
    {
        Log.Write(nameof(GiftButton));
        OpenMenuPanel(giftPanel);
        TourMenuOpened();
    }

    public void GiftPanelBackButton()
    {
        Log.Write(nameof(GiftPanelBackButton));
        ShowMainMenu();
        TourMenuClosed(4);
    }
}
