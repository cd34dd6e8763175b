using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
namespace Lanefire.Tests.Economy;

/// <summary>A booted game past its first menu start-up, with helpers to set the purse and read widgets.</summary>
internal static class GarageFixture
{
    public static GameSession Boot(int seed = 1, Action beforeStartUp = null)
    {
        var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = seed, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        if (beforeStartUp != null)
        {
            ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
            beforeStartUp();
        }
        s.Host.Step();
        // Keep the login prompt and the tour out of the way of clicks.
        if (s.Hub.logINPanel != null) s.Hub.logINPanel.SetActive(false);
        ProfileStore.WriteInt("HelpScreen", 6);
        return s;
    }

    /// <summary>Clicks through the pointer; the layout is walked afresh since handlers may have just opened panels.</summary>
    public static bool Tap(this GameSession s, GameObject target)
    {
        s.World.UI.Invalidate();
        return s.Click(target);
    }

    public static void SetCoins(int coins) => ProfileStore.WriteInt("coins", coins);
    public static int Coins => ProfileStore.ReadInt("coins");

    public static string SpritePath(UIImage img) => img.sprite?.Path;

    public static bool Shown(GameObject go) => go != null && go.ActiveInHierarchy;
}
