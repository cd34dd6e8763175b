using Lanefire.Shell;

namespace Lanefire.Ads;

// The ad helpers ride on the hub object; the house-ad overlay gets a canvas of its own above all others.
public static class AdsBuilder
{
    public static void Build(UIHandler h)
    {
        h.veltoAdsExample = h.gameObject.AddComponent<VeltoAdsExample>();
        h.googleMobileAdsDemoScript = h.gameObject.AddComponent<GoogleMobileAdsDemoScript>();
        h.houseAdOverlay = HouseAdOverlay.Build();
        h.houseAdOverlay.velto = h.veltoAdsExample;
    }
}
