using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

/// <summary>A player's month entry as both boards show it, with the name the rows carry.</summary>
internal readonly record struct BoardEntry(long UserId, string Name, long Score, long Level, long At, bool Champion, long BScore, long BLevel, long BAt)
{
    /// <summary>The name as pages show it, worked out once (the same string when the name is clean already).</summary>
    public string Shown { get; private init; }

    public BoardEntry WithShown() => this with { Shown = PlayerNames.Printable(Name) };

    public BoardKey FriendsKey => new(Score, At, UserId);
    public BoardKey? ChampionKey => Champion ? new BoardKey(BScore, BAt, UserId) : null;

    /// <summary>
    /// What the store holds after both this entry and <paramref name="other"/> were written, whichever came
    /// first. Within a month the store only ever raises an entry (a score and the time it was reached move
    /// together, levels never drop, a champion stays one), so the further of the two wins field by field,
    /// and applying changes late or twice comes to the same. The name is <paramref name="other"/>'s.
    /// </summary>
    public BoardEntry Merge(BoardEntry other)
    {
        var e = this with { Name = other.Name, Shown = other.Shown, Level = Math.Max(Level, other.Level), BLevel = Math.Max(BLevel, other.BLevel) };
        if (other.Score > Score) e = e with { Score = other.Score, At = other.At };
        if ((other.Champion && !Champion) || (other.Champion == Champion && other.BScore > BScore))
            e = e with { Champion = other.Champion, BScore = other.BScore, BAt = other.BAt };
        else if (other.BScore > BScore)
            e = e with { BScore = other.BScore, BAt = other.BAt };
        return e;
    }

    public BoardRow Row(int board) => new(UserId, Name, Score, Level, BScore, BLevel, board == 0 ? At : BAt, false, Shown);

    /// <summary>The entry as the change feed carries it to the other instances; the name last, as it may hold the separator.</summary>
    public string ToFeed(string month) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{month}|{Score}|{Level}|{At}|{(Champion ? 1 : 0)}|{BScore}|{BLevel}|{BAt}|{Name}");

    /// <summary>An entry of player <paramref name="userId"/> as <see cref="ToFeed"/> wrote it; false for anything else.</summary>
    public static bool TryParse(string text, long userId, out string month, out BoardEntry entry)
    {
        month = null;
        entry = default;
        var p = text?.Split('|', 9);
        if (p is not { Length: 9 }) return false;
        var n = new long[7];
        for (int i = 0; i < 7; i++)
            if (!long.TryParse(p[i + 1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
                return false;
        if (n[3] is not (0 or 1)) return false;
        month = p[0];
        entry = new BoardEntry(userId, p[8], n[0], n[1], n[2], n[3] == 1, n[4], n[5], n[6]);
        return true;
    }
}

/// <summary>
/// This month's two boards in memory, kept in step with the store, so that any page, however deep, is a
/// slice read under a short lock: no SQL and no sort.
/// <list type="bullet">
/// <item>Loaded from the store in the background, in one read, the first time a page wants it, and again
/// after anything that changes the boards wholesale (a ban, a removal, seeding, a new month, a change
/// feed that may have missed something). Until it is loaded pages are read from the store.</item>
/// <item>Every upload, re-play and rename is applied as the entry its transaction wrote, once committed:
/// this instance's by <see cref="BoardStore.CommitAsync"/>, another instance's as the change feed hears it.
/// An entry only rises within a month (<see cref="BoardEntry.Merge"/>), so the order they arrive in does
/// not matter; changes committed while a load reads are kept aside and applied over what it read.</item>
/// </list>
/// Used only while memory holds every change (SQLite, or PostgreSQL with the change feed live).
/// </summary>
internal sealed class BoardIndex
{
    enum State { Empty, Loading, Ready }

    // Pages are read under one of several locks, picked by thread, so readers seldom meet; a change, a
    // load or a drop takes them all. (A reader-writer lock keeps one counter that every reader writes,
    // and under many readers on a busy machine they queued on it.) Each lock is an array of its own so
    // that no two share a cache line.
    const int Stripes = 16;
    readonly long[][] gates = Enumerable.Range(0, Stripes).Select(_ => new long[16]).ToArray();

    ReadSide Read() => new(gates[Environment.CurrentManagedThreadId & (Stripes - 1)]);
    WriteSide Write() => new(gates);

    readonly ref struct ReadSide
    {
        readonly object gate;
        public ReadSide(object gate) { this.gate = gate; Monitor.Enter(gate); }
        public void Dispose() => Monitor.Exit(gate);
    }

    readonly ref struct WriteSide
    {
        readonly long[][] gates;
        public WriteSide(long[][] gates)
        {
            this.gates = gates;
            foreach (var g in gates) Monitor.Enter(g);
        }
        public void Dispose()
        {
            for (int i = gates.Length - 1; i >= 0; i--) Monitor.Exit(gates[i]);
        }
    }
    State state;
    string month;
    Dictionary<long, BoardEntry> entries = new();
    RankedKeys friends = new(), champions = new();
    // Changes committed while a load was reading, applied over what it read.
    List<BoardEntry> pending;
    // Turned by every wholesale change: a load that started before it is thrown away.
    long generation;
    // When a failed load may be tried again (ticks of the server's clock).
    long retryAfter;
    // Whether pages want the boards here at all: until then nothing is loaded (most tests never read deep).
    bool wanted;

    readonly SemaphoreSlim nameTurn = new(1, 1);

    /// <summary>Loads finished (tests and the load tool wait on it).</summary>
    public long Loads;

    /// <summary>Players on the boards in memory, and roughly the bytes they take (for the figures).</summary>
    public (int Players, int Champions, long Bytes) Size
    {
        get
        {
            using (Read())
            {
                // A dictionary entry is its key, the entry and two ints; a name is a string object.
                long names = 0;
                foreach (var e in entries.Values) names += 22 + 2L * e.Name.Length;
                return (entries.Count, champions.Count, entries.Count * (8 + 80 + 8 + 4L) + names + friends.Bytes + champions.Bytes);
            }
        }
    }

    /// <summary>
    /// The rows of a page (their gift flags unset); null (and a load started) when the boards of
    /// <paramref name="month"/> are not in memory yet.
    /// </summary>
    public List<BoardRow> TryPage(ServerContext s, int board, string month, int offset, int size)
    {
        Span<BoardKey> keys = stackalloc BoardKey[size];
        using (Read())
        {
            if (state == State.Ready && this.month == month)
            {
                int n = (board == 0 ? friends : champions).CopyRange(offset, keys);
                var rows = new List<BoardRow>(n);
                for (int i = 0; i < n; i++) rows.Add(entries[keys[i].Id].Row(board));
                return rows;
            }
        }
        using (Write())
        {
            wanted = true;
            // Loaded or loading meanwhile: this page is read from the store once more.
            if (state == State.Empty || this.month != month) StartLoad(s, month);
            return null;
        }
    }

    /// <summary>A committed entry of <paramref name="month"/>; ignored when the boards in memory are of another month.</summary>
    public void Apply(ServerContext s, string month, BoardEntry e)
    {
        e = e.WithShown(); // outside the lock
        bool renamed = false;
        using (Write())
        {
            if (this.month != month) return;
            if (state == State.Loading) pending.Add(e);
            else if (state == State.Ready) renamed = Put(e);
        }
        if (renamed) s.BoardWork.Run(stop => RecheckNameAsync(s, month, e.UserId, stop));
    }

    /// <summary>
    /// A name is the one thing of an entry that may go back and forth, so entries arriving out of order
    /// could leave an older one: after any change of name the stored name is read again. The reads take
    /// turns and each begins after the commit that called for it, so the last one reads the last name.
    /// </summary>
    async Task RecheckNameAsync(ServerContext s, string forMonth, long userId, CancellationToken stop)
    {
        await nameTurn.WaitAsync(stop);
        try
        {
            string name;
            await using (var c = await s.Db.OpenAsync(stop))
                name = await BoardStore.NameAsync(c, userId, stop);
            bool changed = false;
            using (Write())
                if (name != null && month == forMonth && state == State.Ready && entries.TryGetValue(userId, out var now) && now.Name != name)
                {
                    entries[userId] = (now with { Name = name }).WithShown();
                    changed = true;
                }
            // Pages kept with the name it replaced are read anew.
            if (changed) s.BoardCache.Log(BoardCache.Kind.Renamed, -1, userId);
        }
        catch (Exception e)
        {
            // The name cannot be checked: the boards are loaded anew rather than left doubtful.
            if (e is not ObjectDisposedException && !stop.IsCancellationRequested)
            {
                s.Log.LogWarning("A board name not checked, the boards are loaded anew: {Kind}: {Message}", e.GetType().Name, e.Message);
                Invalidate(s);
            }
        }
        finally { nameTurn.Release(); }
    }

    /// <summary>Whether the boards in memory hold an entry of the player.</summary>
    public bool Holds(long userId)
    {
        using (Read()) return entries.ContainsKey(userId);
    }

    /// <summary>Something changed the boards wholesale, or may have been missed: nothing here is served until loaded anew.</summary>
    public void Invalidate(ServerContext s)
    {
        using (Write())
        {
            generation++;
            bool reload = wanted && state != State.Empty;
            state = State.Empty;
            entries = new();
            friends = new();
            champions = new();
            pending = null;
            retryAfter = 0;
            if (reload && s.MemoryComplete) StartLoad(s, s.Month);
        }
    }

    /// <summary>Takes an entry in; true when it changed the player's name.</summary>
    bool Put(BoardEntry e)
    {
        if (entries.TryGetValue(e.UserId, out var old))
        {
            var merged = old.Merge(e);
            if (merged.FriendsKey != old.FriendsKey)
            {
                friends.Remove(old.FriendsKey);
                friends.Add(merged.FriendsKey);
            }
            if (merged.ChampionKey != old.ChampionKey)
            {
                if (old.ChampionKey is { } before) champions.Remove(before);
                if (merged.ChampionKey is { } after) champions.Add(after);
            }
            entries[e.UserId] = merged;
            return old.Name != merged.Name;
        }
        entries[e.UserId] = e;
        friends.Add(e.FriendsKey);
        if (e.ChampionKey is { } k) champions.Add(k);
        return false;
    }

    // Called under the write side.
    void StartLoad(ServerContext s, string forMonth)
    {
        if (s.BoardWork.Stopping) return;
        long now = s.Clock.GetTimestamp();
        if (state == State.Empty && retryAfter != 0 && now < retryAfter && month == forMonth) return;
        state = State.Loading;
        month = forMonth;
        pending = new();
        long loading = ++generation;
        s.BoardWork.Run(stop => LoadAsync(s, forMonth, loading, stop));
    }

    async Task LoadAsync(ServerContext s, string forMonth, long loading, CancellationToken stop)
    {
        try
        {
            var read = new List<BoardEntry>();
            await using (var c = await s.Db.OpenAsync(stop))
                await BoardStore.ReadMonthAsync(c, forMonth, read.Add, stop);
            // Sorting and building happen outside the lock: pages go on being read from the store meanwhile.
            // The entries and their names are laid down in board order, so that a page's rows lie
            // together in memory rather than one cache miss apart each.
            read.Sort((a, b) => a.FriendsKey.CompareTo(b.FriendsKey));
            var map = new Dictionary<long, BoardEntry>(read.Count);
            var friendKeys = new BoardKey[read.Count];
            var championKeys = new List<BoardKey>();
            for (int i = 0; i < read.Count; i++)
            {
                var e = read[i] with { Name = new string(read[i].Name) };
                e = e.WithShown();
                map[e.UserId] = e;
                friendKeys[i] = e.FriendsKey;
                if (e.ChampionKey is { } k) championKeys.Add(k);
            }
            read = null;
            var champ = championKeys.ToArray();
            Array.Sort(champ);
            var f = RankedKeys.FromSorted(friendKeys);
            var ch = RankedKeys.FromSorted(champ);
            List<long> renamed = null;
            using (Write())
            {
                if (generation != loading || state != State.Loading) return;
                entries = map;
                friends = f;
                champions = ch;
                foreach (var e in pending)
                    if (Put(e)) (renamed ??= new()).Add(e.UserId);
                pending = null;
                state = State.Ready;
                Loads++;
            }
            foreach (var id in renamed ?? Enumerable.Empty<long>()) s.BoardWork.Run(ct => RecheckNameAsync(s, forMonth, id, ct));
        }
        catch (Exception e)
        {
            using (Write())
            {
                if (generation != loading) return;
                state = State.Empty;
                pending = null;
                // Pages are read from the store meanwhile; a few seconds before the next try.
                retryAfter = s.Clock.GetTimestamp() + 5 * s.Clock.TimestampFrequency;
            }
            if (e is not ObjectDisposedException && !stop.IsCancellationRequested)
                s.Log.LogWarning("Boards not loaded into memory, pages are read from the store: {Kind}: {Message}", e.GetType().Name, e.Message);
        }
    }
}
