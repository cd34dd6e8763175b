using System.Collections.Concurrent;

namespace Lanefire.Server.Game;

/// <summary>A place on a board: higher score first, then who reached it first, then the lower id.</summary>
internal readonly record struct BoardKey(long Score, long At, long Id) : IComparable<BoardKey>
{
    public int CompareTo(BoardKey o)
    {
        if (Score != o.Score) return o.Score.CompareTo(Score);
        if (At != o.At) return At.CompareTo(o.At);
        return Id.CompareTo(o.Id);
    }
}

/// <summary>
/// This month's board pages as last read, without the viewer's gift flags (those are worked out per
/// viewer, every time: from <see cref="GiftsToday"/> on SQLite, read with the page on PostgreSQL). A cached page is served only while nothing has changed it:
/// <list type="bullet">
/// <item>Every change this instance makes to a board is logged (a player's place before and after, a new
/// name) after it is committed; a page is checked against the changes logged since it was read, and is
/// dropped when one of them moved a player into, out of or across its rows, or renamed one of them.</item>
/// <item>On PostgreSQL another instance's change is logged here as the change feed hears it, so while the
/// feed is live the log is as complete as on SQLite. While it is not, a second check holds: every change,
/// by any instance, also draws the next number of a database sequence, each page read looks at that
/// number in the same round trip as the gift flags, and a number this instance did not draw itself is
/// another instance's change: the page is read anew.</item>
/// <item>Whatever happens, a page is read anew after <see cref="MaxAge"/> (say an instance died between
/// its commit and its draw).</item>
/// </list>
/// The month is part of the key, so a new month starts with no pages.
/// </summary>
internal sealed class BoardCache
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(5);
    // Long enough for a busy second; a page not read for longer than that is read anew.
    const int LogSize = 1024;
    // Both boards of 100,000 players, about 20 MB; past it the cache starts again empty.
    const int MaxPages = 10_000;
    const int OwnKept = 100_000;

    internal enum Kind { Moved, Renamed, Everything }

    /// <summary>One logged change: on one board (Moved) a player's place before and after (null: not on it).</summary>
    internal sealed record Change(long Seq, Kind Kind, int Board, long UserId, BoardKey? Before, BoardKey? After);

    internal sealed class Page
    {
        public int Board;
        public BoardRow[] Rows;
        public PageJson Json;
        public BoardKey First, Last;
        public bool Full;
        public long ReadAt;
        /// <summary>The log position and the database's change number this page is known to be current at.</summary>
        public long CheckedSeq, Stamp;
    }

    /// <summary>
    /// Pages served from the cache, pages read from the database, and pages sliced from the boards in
    /// memory (for the load test's figures).
    /// </summary>
    public long Hits, Misses, Sliced;

    /// <summary>This month's boards in memory, which a page not in the cache is sliced from.</summary>
    public readonly BoardIndex Index = new();

    readonly Change[] log = new Change[LogSize];
    long seq;
    readonly object appendLock = new();
    readonly ConcurrentDictionary<(int Board, string Month, int Offset), Page> pages = new();
    readonly ConcurrentDictionary<long, byte> own = new();
    long drawn;
    int keeps;

    /// <summary>The last logged change; a read notes it before it starts.</summary>
    public long Seq => Volatile.Read(ref seq);

    public void Log(Kind kind, int board, long userId, BoardKey? before = null, BoardKey? after = null)
    {
        lock (appendLock)
        {
            long next = seq + 1;
            log[next % LogSize] = new Change(next, kind, board, userId, before, after);
            Volatile.Write(ref seq, next);
        }
    }

    /// <summary>A change number this instance drew for a change it made (and logged).</summary>
    public void Drew(long number)
    {
        own.TryAdd(number, 0);
        if (Interlocked.Increment(ref drawn) % OwnKept == 0)
            foreach (var n in own.Keys)
                if (n < number - OwnKept) own.TryRemove(n, out _);
    }

    /// <summary>The cached page if nothing logged here since has changed it and it is young enough; else null.</summary>
    public Page Find(int board, string month, int offset, long now)
    {
        if (!pages.TryGetValue((board, month, offset), out var p)) return null;
        if (now - p.ReadAt > MaxAge.Ticks || !StillCurrent(p, Seq))
        {
            pages.TryRemove(new KeyValuePair<(int, string, int), Page>((board, month, offset), p));
            return null;
        }
        return p;
    }

    /// <summary>
    /// Whether the database's change number <paramref name="stamp"/> holds only changes this instance made
    /// since the page was read (which the log has already checked); if so the page is current at it.
    /// </summary>
    public bool CurrentAt(Page p, long stamp)
    {
        long from = Volatile.Read(ref p.Stamp);
        if (stamp - from > 1000) return false;
        for (long n = from + 1; n <= stamp; n++)
            if (!own.ContainsKey(n)) return false;
        if (stamp > from) Interlocked.CompareExchange(ref p.Stamp, stamp, from);
        return true;
    }

    /// <summary>
    /// Keeps a page read at log position <paramref name="readFrom"/> and change number <paramref name="stamp"/>,
    /// unless a change logged while it was being read touches it; returns the page either way.
    /// </summary>
    public Page Keep(int board, string month, int offset, IReadOnlyList<BoardRow> rows, long readFrom, long stamp, long now, PageJson json = null)
    {
        var p = Unkept(board, rows, json);
        p.ReadAt = now;
        p.CheckedSeq = readFrom;
        p.Stamp = stamp;
        if (rows.Count > 0)
        {
            p.First = KeyOf(rows[0], board);
            p.Last = KeyOf(rows[^1], board);
        }
        if (!StillCurrent(p, Seq)) return p;
        // Counting a concurrent dictionary locks it whole, so only now and then.
        if (Interlocked.Increment(ref keeps) % 1024 == 0 && pages.Count > MaxPages) pages.Clear();
        pages[(board, month, offset)] = p;
        return p;
    }

    /// <summary>A page made as <see cref="Keep"/> makes it, for serving once without keeping.</summary>
    public static Page Unkept(int board, IReadOnlyList<BoardRow> rows, PageJson json = null)
    {
        var kept = new BoardRow[rows.Count];
        for (int i = 0; i < kept.Length; i++) kept[i] = rows[i] with { CanGift = false };
        return new Page { Board = board, Rows = kept, Json = json ?? PageJson.Of(rows), Full = rows.Count == GameEndpoints.PageSize };
    }

    public static BoardKey KeyOf(BoardRow r, int board) => board == 0 ? new(r.Score, r.At, r.UserId) : new(r.BScore, r.At, r.UserId);

    bool StillCurrent(Page p, long upTo)
    {
        long from = Volatile.Read(ref p.CheckedSeq);
        if (upTo - from >= LogSize) return false;
        for (long n = from + 1; n <= upTo; n++)
        {
            var c = Volatile.Read(ref log[n % LogSize]);
            if (c == null || c.Seq != n || Touches(c, p)) return false;
        }
        if (upTo > from) Interlocked.CompareExchange(ref p.CheckedSeq, upTo, from);
        return true;
    }

    /// <summary>
    /// Whether a change can alter a page's rows. A player moving entirely above the page, or entirely below a
    /// full page, leaves its rows where they were; anything else may shift them or change one of them.
    /// </summary>
    internal static bool Touches(Change c, Page p)
    {
        switch (c.Kind)
        {
            case Kind.Everything: return true;
            case Kind.Renamed: return p.Rows.Any(r => r.UserId == c.UserId);
        }
        if (c.Board != p.Board) return false;
        if (p.Rows.Length == 0) return c.After != null || c.Before != null;
        bool Above(BoardKey? k) => k is { } v && v.CompareTo(p.First) < 0;
        bool Below(BoardKey? k) => k is not { } v || v.CompareTo(p.Last) > 0; // off the board counts as below it
        if (Above(c.Before) && Above(c.After)) return false;
        if (p.Full && Below(c.Before) && Below(c.After)) return false;
        return true;
    }
}
