using Lanefire.App;
using Lanefire.Core;
using Lanefire.Online;

namespace Lanefire.Diagnostics;

// The online menu: what the board showed, what was uploaded, and the keys that went each way.
public static partial class Summary
{
    static partial void AddBoardsFigures(GameSession s, IDictionary<string, object> d)
    {
        d["boardRows"] = BoardStats.BoardRows;
        d["boardTopScore"] = BoardStats.BoardTopScore;
        d["rivalsAtStart"] = BoardStats.RivalsAtStart;
        d["topUserName"] = ProfileStore.ReadText("topUserName");
        d["uploads"] = BoardStats.Uploads;
        d["uploadsSkipped"] = BoardStats.UploadsSkipped;
        d["giftsSent"] = BoardStats.GiftsSent;
        d["giftsReceived"] = BoardStats.GiftsReceived;
        d["bannerShown"] = BoardStats.BannerShown;
        d["champion"] = ProfileStore.ReadText("BronzeEnable", "no") == "yes";
    }
}
