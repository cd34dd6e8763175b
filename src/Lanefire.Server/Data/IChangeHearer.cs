namespace Lanefire.Server.Data;

/// <summary>
/// What the change feed tells of another instance's committed changes. The feed only carries them; the
/// memory they touch (board pages, today's gifts, token passes) belongs to whoever hears them.
/// </summary>
internal interface IChangeHearer
{
    /// <summary>
    /// A player's place on one board before and after (null: not on it); <paramref name="entry"/> is what
    /// the change wrote, as its sender put it (null when it said nothing more).
    /// </summary>
    void Moved(int board, long userId, (long Score, long At)? before, (long Score, long At)? after, string entry);
    void Renamed(long userId, string entry);
    void Everything();
    void Gift(string day, long giver, long receiver);
    void SignedOut(string tokenHash);

    /// <summary>Something may have been missed: nothing kept from before may be served.</summary>
    void Forget();
}
