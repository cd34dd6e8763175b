using Lanefire.Ads;

namespace Lanefire.Shell;

// The ad helpers ride on the hub object; the house-ad overlay gets a canvas of its own above all others.
public static partial class SceneBuilder
{
    static partial void BuildAds(UIHandler h)
    {
        h.veltoAdsExample = h.gameObject.AddComponent<VeltoAdsExample>();
        h.googleMobileAdsDemoScript = h.gameObject.AddComponent<GoogleMobileAdsDemoScript>();
        h.houseAdOverlay = HouseAdOverlay.Build();
        h.houseAdOverlay.velto = h.veltoAdsExample;
    }
}
