using Lanefire.Server.Data;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Game;

/// <summary>Applies what the change feed hears from the other instances to this instance's memory.</summary>
internal sealed class FeedHearer(ServerContext s) : IChangeHearer
{
    public void Moved(int board, long userId, (long Score, long At)? before, (long Score, long At)? after, string entry)
    {
        // The boards in memory take the entry before the page cache hears of the move, so a page built
        // from them in between is checked against the move.
        // Only the friends board's notice carries the entry (it covers both boards); one without it that
        // leaves the player on the board comes from a sender that does not say entries.
        if (board == 0) Took(userId, entry, after != null);
        s.BoardCache.Log(BoardCache.Kind.Moved, board, userId, KeyOf(before, userId), KeyOf(after, userId));
        Interlocked.Increment(ref s.BoardVersion);
    }

    public void Renamed(long userId, string entry)
    {
        // No entry: the player has none this month, unless the sender does not say entries.
        Took(userId, entry, s.BoardCache.Index.Holds(userId));
        s.BoardCache.Log(BoardCache.Kind.Renamed, -1, userId);
    }

    public void Everything()
    {
        s.BoardCache.Index.Invalidate(s);
        s.BoardCache.Log(BoardCache.Kind.Everything, -1, 0);
        Interlocked.Increment(ref s.BoardVersion);
    }

    /// <summary>
    /// The boards in memory take the entry a change wrote; when it is missing though <paramref name="needed"/>,
    /// or not as this version writes it, they cannot follow and are loaded anew.
    /// </summary>
    void Took(long userId, string entry, bool needed)
    {
        if (entry != null && BoardEntry.TryParse(entry, userId, out var month, out var e)) s.BoardCache.Index.Apply(s, month, e);
        else if (entry != null || needed) s.BoardCache.Index.Invalidate(s);
    }

    public void Gift(string day, long giver, long receiver) => s.GiftsToday.Given(day, giver, receiver);

    public void SignedOut(string tokenHash) => s.TokenPasses.Revoke(tokenHash);

    public void Forget()
    {
        s.BoardCache.Index.Invalidate(s);
        s.BoardCache.Log(BoardCache.Kind.Everything, -1, 0);
        s.TokenPasses.RevokeAll();
        s.GiftsToday.Forget();
    }

    static BoardKey? KeyOf((long Score, long At)? place, long userId) => place is { } p ? new BoardKey(p.Score, p.At, userId) : null;

    /// <summary>A board place as the feed says it.</summary>
    public static (long Score, long At)? Place(BoardKey? key) => key is { } k ? (k.Score, k.At) : null;
}
