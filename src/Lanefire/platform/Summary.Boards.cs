using Lanefire.Core;
using Lanefire.Online;

namespace Lanefire.Platform;

// The online menu: what the board showed, what was uploaded, and the keys that went each way.
public static partial class Summary
{
    static partial void AddBoardsFigures(GameSession s, IDictionary<string, object> d)
    {
        d["boardRows"] = s.Hub.BoardRowCount;
        // The leader's score as the board shows it: with every install's uploads in, the best high score.
        d["boardTopScore"] = s.Hub.BoardRowCount > 0 && int.TryParse(s.Hub.BoardRows[0].transform.GetChild(4).GetChild(0).gameObject
            .GetComponent<Lanefire.Engine.UIText>().text, out int top) ? top : 0;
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
