namespace Lanefire.Online;

/// <summary>Session-wide tallies of the online menu for the summary; nothing in the game reads them back.</summary>
public static class BoardStats
{
    public static int Uploads, UploadsSkipped, GiftsSent, GiftsReceived, PicturesShown, RivalsAtStart;
    /// <summary>The board as last filled: its rows and its leader's score (the board on screen may be reloading).</summary>
    public static int BoardRows, BoardTopScore;
    public static bool BannerShown, ChampionJoined;

    public static void Reset()
    {
        Uploads = UploadsSkipped = GiftsSent = GiftsReceived = PicturesShown = RivalsAtStart = BoardRows = BoardTopScore = 0;
        BannerShown = ChampionJoined = false;
    }
}
