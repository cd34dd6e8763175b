using Lanefire.App;
using Lanefire.Platform.Ads;

namespace Lanefire.Diagnostics;

// Ads shown by network and placement, videos closed before their end, and rewards paid by video.
public static partial class Summary
{
    static partial void AddAdsFigures(GameSession s, IDictionary<string, object> d)
    {
        var server = HouseAdServer.Of(s.World);
        d["adsShown"] = new SortedDictionary<string, int>(server.ShownByPlacement, StringComparer.Ordinal);
        d["adsSkipped"] = server.Skipped;
        d["adRewards"] = s.Hub.veltoAdsExample?.rewardsGranted ?? 0;
    }
}
