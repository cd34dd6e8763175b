using Lanefire.Engine;
using Lanefire.Platform.Ads;
using Lanefire.Shell;
using Lanefire.Tests.Economy;

namespace Lanefire.Tests.Ads;

/// <summary>
/// A booted game on its main menu with its ads requested, and the moves a player makes around
/// them: open a buy panel, press its earn button, sit through or close the ad, finish a run.
/// </summary>
public sealed class AdsKit : IDisposable
{
    public EconomyKit K { get; }
    public UIHandler Hub => K.Hub;
    public HouseAdServer Server => HouseAdServer.Current;
    public HouseAd Showing => Server.Showing;

    public AdsKit(float fillRate = 1f, bool network = true)
    {
        // The log keeps its last lines only; the counts below compare before and after, so keep them all meanwhile.
        savedLogLimit = Log.RecentLimit;
        Log.RecentLimit = int.MaxValue;
        failedLoads = Logged("HandleInterstitialFailedToLoad event received with message: No fill")
            + Logged("HandleRewardBasedVideoFailedToLoad event received with message: No fill");
        K = new EconomyKit();
        K.S.World.InternetReachable = network;
        if (fillRate < 1f)
        {
            // The start-up's requests are already out: ask again at this fill rate.
            Server.FillRate = fillRate;
            Hub.googleMobileAdsDemoScript.RequestAdmobAds();
        }
        WaitForLoads();
    }

    private readonly int failedLoads, savedLogLimit;

    /// <summary>AdMob requests that came back empty since the kit booted.</summary>
    public int FailedLoads => Logged("HandleInterstitialFailedToLoad event received with message: No fill")
        + Logged("HandleRewardBasedVideoFailedToLoad event received with message: No fill") - failedLoads;

    /// <summary>Long enough for every request out to fill (or come back empty).</summary>
    public void WaitForLoads() => K.S.Host.Advance(Server.LoadSeconds + 0.5);

    public void Advance(double seconds) => K.S.Host.Advance(seconds);

    /// <summary>Opens the buy panel of a currency from the top bar and presses its earn button.</summary>
    public bool PressEarn(string counter)
    {
        var plus = Hub.commonPanel.transform.Find(counter).Find("Plus").gameObject;
        if (!K.Click(plus)) return false;
        var panel = counter switch { "Keys" => Hub.buyKeysPanel, "Coins" => Hub.buyCoinsPanel, _ => Hub.buyGemsPanel };
        return K.Click(UIHandler.EarnButtonOf(panel).gameObject);
    }

    /// <summary>Lets the ad on screen run out, and the frame that delivers its result.</summary>
    public void WatchToEnd()
    {
        for (int i = 0; i < 2000 && Showing != null; i++)
        {
            if (Showing.Kind == HouseAdKind.Interstitial && Showing.CanClose) { Server.Close(); break; }
            K.S.Host.Step();
        }
        K.S.Host.Step(2);
    }

    /// <summary>A run from the menu to its counted-up result screen.</summary>
    public void PlayToResults()
    {
        K.StartRun();
        K.DieAndCountUp();
    }

    /// <summary>Back to the menu from the result screen (its start-up asks for new ads).</summary>
    public void ResultsDone()
    {
        K.Click(Hub.doneButton.gameObject);
        WaitForLoads();
    }

    /// <summary>How often a line appears in the recent log.</summary>
    public static int Logged(string line)
    {
        lock (Log.Recent) return Log.Recent.Count(l => l == line);
    }

    public void Dispose()
    {
        K.Dispose();
        Log.RecentLimit = savedLogLimit;
    }
}
