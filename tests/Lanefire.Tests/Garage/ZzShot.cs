/*
 * Walks a windowed, in-memory session through the garage, pick-up and gift screens and requests a
 * PNG at each stop. Without the GARAGE_SHOT environment variable, which names the output folder,
 * it returns before booting, so an ordinary test run opens no window. The stops share one session
 * and one profile store, so order matters: a picture shows the state left by the button calls
 * before it.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform;
using Xunit;

namespace Lanefire.Tests.Garage;

public class ZzShot
{
    [Fact]
    public void Shoot()
    {
        var dir = Environment.GetEnvironmentVariable("GARAGE_SHOT");
        if (dir == null) return;
        var o = new GameOptions { Headless = false, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) };
        using var s = GameSession.Boot(o, WindowBackend.Create(o));
        s.Host.Step();
        if (s.Hub.logINPanel != null) s.Hub.logINPanel.SetActive(false);
        ProfileStore.WriteInt("HelpScreen", 6);
        ProfileStore.WriteInt("coins", 12345);
        ProfileStore.WriteInt("Car1_Upgrade1", 7);
        ProfileStore.WriteInt("Car1_Upgrade2", 3);
        ProfileStore.WriteInt("Car1_Upgrade3", 1);
        ProfileStore.WriteInt("Car1_Upgrade4", 12);
        // The values above went straight into the store, so the top bar is set again before the
        // first picture.
        s.Hub.SetTopBarValues();
        void Shot(string name) { s.Host.Step(30); s.World.ScreenshotHandler?.Invoke(Path.Combine(dir, name)); s.Host.Frame(); }
        s.Hub.CarUpgradeButton();
        Shot("garage.png");
        s.Hub.GaragePanelArmorUpgradeButton();
        Shot("detail.png");
        s.Hub.GaragePanelCarUpgradeDoneButton();
        s.Hub.GaragePanelColorChangeButton();
        Shot("colour.png");
        s.Hub.GaragePanelCarColorChangeDoneButton();
        s.Hub.GaragePanelArrowDownButton(); s.Hub.GaragePanelArrowDownButton();
        Shot("locked.png");
        s.Hub.GaragePanelArrowUpButton(); s.Hub.GaragePanelArrowUpButton();
        ProfileStore.WriteInt("Magnet_Upgrade", 4);
        s.Hub.GaragePanelPickUpButton();
        Shot("pickups.png");
        s.Hub.PickUpPanelDoneButton();
        s.Hub.GiftButton();
        s.Hub.GiftPanelGetGiftButton();
        // Caught one second after the button; the prize comes three seconds later, plus the steps
        // Shot itself runs.
        s.Host.Advance(1.0);
        Shot("gift.png");
        s.Host.Advance(3.0);
        Shot("prize.png");
    }
}
