namespace Lanefire.Online;

/// <summary>Session-wide tallies of the online menu for the summary; nothing in the game reads them back.</summary>
public static class BoardStats
{
    public static int Uploads, UploadsSkipped, GiftsSent, GiftsReceived, PicturesShown, RivalsAtStart;
    public static bool BannerShown, ChampionJoined;

    public static void Reset()
    {
        Uploads = UploadsSkipped = GiftsSent = GiftsReceived = PicturesShown = RivalsAtStart = 0;
        BannerShown = ChampionJoined = false;
    }
}
