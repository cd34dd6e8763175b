using Lanefire.Server.Data;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Game;

/// <summary>Applies what the change feed hears from the other instances to this instance's memory.</summary>
internal sealed class FeedHearer(ServerContext s) : IChangeHearer
{
    public void Moved(int board, long userId, (long Score, long At)? before, (long Score, long At)? after)
    {
        s.BoardCache.Log(BoardCache.Kind.Moved, board, userId, KeyOf(before, userId), KeyOf(after, userId));
        Interlocked.Increment(ref s.BoardVersion);
    }

    public void Renamed(long userId) => s.BoardCache.Log(BoardCache.Kind.Renamed, -1, userId);

    public void Everything()
    {
        s.BoardCache.Log(BoardCache.Kind.Everything, -1, 0);
        Interlocked.Increment(ref s.BoardVersion);
    }

    public void Gift(string day, long giver, long receiver) => s.GiftsToday.Given(day, giver, receiver);

    public void SignedOut(string tokenHash) => s.TokenPasses.Revoke(tokenHash);

    public void Forget()
    {
        s.BoardCache.Log(BoardCache.Kind.Everything, -1, 0);
        s.TokenPasses.RevokeAll();
        s.GiftsToday.Forget();
    }

    static BoardKey? KeyOf((long Score, long At)? place, long userId) => place is { } p ? new BoardKey(p.Score, p.At, userId) : null;

    /// <summary>A board place as the feed says it.</summary>
    public static (long Score, long At)? Place(BoardKey? key) => key is { } k ? (k.Score, k.At) : null;
}
