using Lanefire.Engine;

namespace Lanefire.Shell;

// Ad requests and placements as the hub reaches them. The ad networks are not wired in yet: every
// placement reports that nothing is ready, which is what a player without network would see.
public partial class UIHandler
{
    /// <summary>Finished result screens with network; an after-run ad is tried when it is 0.</summary>
    public int advertisementShowCounter;
    /// <summary>Attempts of the current after-run try.</summary>
    public int advertismentOnetimeCounter;
    /// <summary>How many after-run tries were made (the summary and tests read it).</summary>
    public int afterRunAdTries;

    private void RequestAds() { }

    /// <summary>
    /// Stand-in for the rewarded video of the earn buttons ("keys", "coins" or "gems"). No video is
    /// ever ready yet, so nothing is granted; once a network is wired in, a video watched to the
    /// end calls <see cref="EarnedKeys"/>, <see cref="EarnedCoins"/> or <see cref="EarnedGems"/>.
    /// </summary>
    public void ShowRewardedAd(string info)
    {
        Log.Write("ShowRewardedAd " + info + ": no rewarded video ready");
    }

    /// <summary>Stand-in for one after-run try over the ad placements: nothing is ready to show.</summary>
    public void ShowAwailableAdvertisment()
    {
        afterRunAdTries++;
        Log.Write(nameof(ShowAwailableAdvertisment) + ": no ad ready");
    }

    /// <summary>The after-run cadence: counting only results with network, the first and every third after it try an ad.</summary>
    private void AfterRunAdCadence()
    {
        advertismentOnetimeCounter = 0;
        if (!Application.internetReachable) return;
        if (advertisementShowCounter == 0) ShowAwailableAdvertisment();
        advertisementShowCounter++;
        if (advertisementShowCounter >= 3) advertisementShowCounter = 0;
    }
}
