using System.Collections.Concurrent;
using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

/// <summary>
/// Who gave whom a key today, kept in memory so a board page needs no database read for its "may give now"
/// flags. Every gift this process gives goes through <see cref="Given"/> right after its commit, and on
/// PostgreSQL every gift another instance gives, as the change feed hears it; the set is used only while
/// that makes it complete (otherwise the flags are read with the page). Gifts are never taken back, so
/// the set only grows; a new UTC day starts a new set, filled once from the database. A day with more gifts
/// than the set may hold stops being kept: its flags are read from the database for the rest of the day.
/// </summary>
internal sealed class GiftsToday(int most)
{
    internal sealed class Day
    {
        public readonly string Name;
        public readonly ConcurrentDictionary<(long Giver, long Receiver), byte> Pairs = new();
        public Task Filled;
        /// <summary>More gifts than the set may hold: it is no longer complete, and is emptied.</summary>
        public volatile bool Overflowed;

        public Day(string name) => Name = name;

        public bool Gave(long giver, long receiver) => Pairs.ContainsKey((giver, receiver));

        public void Add(long giver, long receiver, int most)
        {
            if (Overflowed) return;
            if (Pairs.Count >= most)
            {
                Overflowed = true;
                Pairs.Clear();
                return;
            }
            Pairs.TryAdd((giver, receiver), 0);
        }
    }

    readonly object swap = new();
    Day current;

    /// <summary>
    /// The set for <paramref name="day"/>, once it holds every gift of that day committed so far; null
    /// when the day has more gifts than the set may hold.
    /// </summary>
    public async Task<Day> ForAsync(Database db, string day, CancellationToken ct)
    {
        var d = Volatile.Read(ref current);
        if (d == null || d.Name != day)
        {
            lock (swap)
            {
                d = current;
                if (d == null || d.Name != day)
                {
                    // Published before the read: a gift committed from here on is added by its giver, one
                    // committed earlier is in what the read sees. Either way none is missed.
                    d = new Day(day);
                    d.Filled = Fill(db, d, Math.Max(0, most));
                    current = d;
                }
            }
        }
        try
        {
            await d.Filled.WaitAsync(ct);
        }
        catch (Exception) when (!ct.IsCancellationRequested)
        {
            // A failed read is not remembered as an empty day: the next page tries again.
            lock (swap)
                if (current == d) current = null;
            throw;
        }
        return d.Overflowed ? null : d;
    }

    static async Task Fill(Database db, Day d, int most)
    {
        // Shared by every page waiting for it, so not cancelled with any one of them.
        await using var c = await db.OpenAsync(CancellationToken.None);
        await using var cmd = Sql.Command(c, null, "SELECT giver_id, receiver_id FROM gifts WHERE day = @d", ("d", d.Name));
        await using var r = await cmd.ExecuteReaderAsync(CancellationToken.None);
        while (!d.Overflowed && await r.ReadAsync(CancellationToken.None))
            d.Add(r.Long(0), r.Long(1), most);
    }

    /// <summary>Gifts held in memory now.</summary>
    public int Count => Volatile.Read(ref current)?.Pairs.Count ?? 0;

    /// <summary>Drops the set: the next page fills a new one from the database (the change feed may have missed gifts).</summary>
    public void Forget()
    {
        lock (swap) current = null;
    }

    /// <summary>A gift committed for <paramref name="day"/>; a set for another day (or none yet) has no use for it.</summary>
    public void Given(string day, long giver, long receiver)
    {
        var d = Volatile.Read(ref current);
        if (d != null && d.Name == day) d.Add(giver, receiver, Math.Max(0, most));
    }
}
