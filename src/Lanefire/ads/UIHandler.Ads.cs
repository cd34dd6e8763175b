using Lanefire.Ads;
using Lanefire.Engine;
using Lanefire.Platform.Ads;

namespace Lanefire.Shell;

// The hub's side of the ads: the earn buttons' rewarded video, the ad requests of every menu
// start, and the after-run cadence rotating over the three placements.
public partial class UIHandler
{
    /// <summary>Finished result screens with network; an after-run ad is tried when it is 0.</summary>
    public int advertisementShowCounter;
    /// <summary>Rotation position: 0 Velto's rewarded video, 1 AdMob's rewarded video, 2 AdMob's interstitial.</summary>
    public int advertismentIndex;
    /// <summary>Attempts of the current after-run try.</summary>
    public int advertismentOnetimeCounter;
    /// <summary>How many after-run tries were made (the summary and tests read it).</summary>
    public int afterRunAdTries;

    // The two ad components on this object (set by the scene build).
    public VeltoAdsExample veltoAdsExample;
    public GoogleMobileAdsDemoScript googleMobileAdsDemoScript;
    /// <summary>Draws the house ads over everything.</summary>
    public HouseAdOverlay houseAdOverlay;

    /// <summary>
    /// An ad is over the game: the back key belongs to it then (the quit question would stop game
    /// time under the ad, and the ad's close would start it again).
    /// </summary>
    private static bool AdCoversGame => HouseAdServer.Current.Showing != null;

    private void RequestAds()
    {
        if (googleMobileAdsDemoScript != null) googleMobileAdsDemoScript.RequestAdmobAds();
    }

    /// <summary>The earn buttons' rewarded video ("keys", "coins" or "gems"), played by Velto.</summary>
    public void ShowRewardedAd(string info)
    {
        if (veltoAdsExample != null) veltoAdsExample.ShowRewardedAd(info);
    }

    /// <summary>
    /// One after-run try: up to three attempts, all on the placement at the current rotation
    /// position. The rotation moves on only after an ad was shown, so a placement with nothing
    /// ready is tried again next time.
    /// </summary>
    public void ShowAwailableAdvertisment()
    {
        afterRunAdTries++;
        while (true)
        {
            if (advertismentIndex > 2) advertismentIndex = 0;
            advertismentOnetimeCounter++;
            if (advertismentOnetimeCounter > 3) return;
            bool shown = advertismentIndex switch
            {
                0 => veltoAdsExample != null && veltoAdsExample.ShowGameOverAds(),
                1 => googleMobileAdsDemoScript != null && googleMobileAdsDemoScript.ShowRewardBasedVideoADs(),
                _ => googleMobileAdsDemoScript != null && googleMobileAdsDemoScript.ShowInterstitialAds(),
            };
            if (shown)
            {
                advertismentIndex++;
                return;
            }
        }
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
