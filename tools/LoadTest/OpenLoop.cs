using System.Diagnostics;
using System.Threading.Channels;

/// <summary>The requests of the load and their shares of it, the same in the open and the closed loop.</summary>
static class Mix
{
    public enum Op { Login, Upload, FirstPage, DeepPage, Give, Poll, Clock }

    /// <summary>Percent of all requests per kind.</summary>
    public static readonly (Op Op, int Percent)[] Shares =
    {
        (Op.Login, 10), (Op.Upload, 20), (Op.FirstPage, 15), (Op.DeepPage, 15), (Op.Give, 12), (Op.Poll, 13), (Op.Clock, 15),
    };

    /// <summary>The kind for a roll of 0..99.</summary>
    public static Op Pick(int roll)
    {
        foreach (var (op, percent) in Shares)
        {
            if (roll < percent) return op;
            roll -= percent;
        }
        return Op.Clock;
    }

    public static async Task Run(Op op, Client c, Random rng, string[] ids, GiftLedger ledger, Stats stats, int players)
    {
        switch (op)
        {
            case Op.Login: await c.Login(); break;
            case Op.Upload: await c.Upload(rng.Next(0, 250_000), rng.Next(0, 10_000)); break;
            case Op.FirstPage: await c.Page(rng.Next(2) == 0, 0); break;
            case Op.DeepPage:
            {
                // The back half of each board (a third of the seeded players are champions).
                bool champion = rng.Next(2) == 0;
                int size = champion ? players / 3 : players;
                await c.Page(champion, size / 2 + rng.Next(0, Math.Max(1, size / 2 / 20)) * 20);
                break;
            }
            case Op.Give:
            {
                var other = ids[rng.Next(ids.Length)];
                if (other == c.UserId) other = ids[(Array.IndexOf(ids, other) + 1) % ids.Length];
                GiftLedger.Count(ledger.Attempted, c.UserId, other);
                var r = await c.Give(other);
                if (Client.IsOk(r)) GiftLedger.Count(ledger.Given, c.UserId, other);
                else if (r is { } e && e.GetProperty("message").GetString() != "You already gave this player a key today")
                    stats.Errors.Add("sharekey: " + e);
                break;
            }
            case Op.Poll:
                foreach (var g in await c.Poll()) GiftLedger.Count(ledger.Received, g, c.UserId);
                break;
            default: await c.Clock(); break;
        }
    }
}

/// <summary>
/// An open loop: every kind of request at a fixed rate, each due at a set time whatever the server does, the
/// requests dealt in turn to the clients (one connection each, one request at a time). A request is timed
/// from when it was due, not from when it could be sent, so a slow reply that holds up the ones behind it
/// on its connection shows in their times too (a closed loop would quietly send fewer instead).
/// </summary>
static class OpenLoop
{
    /// <summary>
    /// Requests per second in total. The closed loop saturates this machine's 15 cores at about 7,000
    /// (SQLite) to 9,500 (PostgreSQL) requests per second; 2,000 keeps the cores mostly idle, so the times
    /// are the server's and not a run queue's.
    /// </summary>
    public const int DefaultRate = 2000;

    readonly record struct Due(long At, Mix.Op Op);

    public static async Task<(double Seconds, Dictionary<string, int> Offered)> RunAsync(Client[] clients, LoadOptions o, GiftLedger ledger, Stats stats)
    {
        var schedule = Schedule(o.Rate, o.Seconds);
        var offered = new Dictionary<string, int>();
        foreach (var d in schedule)
        {
            var label = Label(d.Op);
            offered[label] = offered.GetValueOrDefault(label) + 1;
        }

        var lanes = clients.Select(_ => Channel.CreateUnbounded<Due>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true })).ToArray();
        var ids = clients.Select(c => c.UserId).ToArray();
        long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        var workers = clients.Select((c, i) => Task.Run(async () =>
        {
            var rng = new Random(i + 1);
            await foreach (var d in lanes[i].Reader.ReadAllAsync())
            {
                c.Due = start + d.At;
                await Mix.Run(d.Op, c, rng, ids, ledger, stats, o.Players);
            }
            c.Due = null;
        })).ToArray();

        // The pacer: a thread of its own that hands each request to its client when it falls due, sleeping
        // while the next is far off and spinning the last stretch, so the timer's coarseness is not measured.
        var pacer = new Thread(() =>
        {
            long spinWithin = Stopwatch.Frequency / 500; // 2 ms
            for (int i = 0; i < schedule.Length; i++)
            {
                long at = start + schedule[i].At;
                for (long now; (now = Stopwatch.GetTimestamp()) < at;)
                {
                    if (at - now > spinWithin) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
                lanes[i % lanes.Length].Writer.TryWrite(schedule[i]);
            }
            foreach (var l in lanes) l.Writer.Complete();
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "load pacer" };
        pacer.Start();
        // Bounded: the schedule's length plus time for the last replies.
        var all = Task.WhenAll(workers);
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(o.Seconds + 60))) != all)
            stats.Errors.Add("open loop: replies still outstanding a minute after the last request was due");
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (Math.Max(seconds, o.Seconds), offered);
    }

    static string Label(Mix.Op op) => op switch
    {
        Mix.Op.Login => "login_with_fb",
        Mix.Op.Upload => "update_user_data",
        Mix.Op.FirstPage => Client.FirstPage,
        Mix.Op.DeepPage => Client.DeepPage,
        Mix.Op.Give => "sharekey",
        Mix.Op.Poll => "sharable_user_list",
        _ => Client.Plainest,
    };

    /// <summary>
    /// When each request is due (Stopwatch ticks from the start), merged over the kinds: kind k at
    /// rate r is due at (n + phase) / r, the phases spreading the kinds apart so they do not all fall at once.
    /// </summary>
    static Due[] Schedule(int rate, int seconds)
    {
        var list = new List<Due>();
        for (int k = 0; k < Mix.Shares.Length; k++)
        {
            var (op, percent) = Mix.Shares[k];
            double perSecond = rate * percent / 100.0;
            double phase = (k + 0.5) / Mix.Shares.Length;
            for (long n = 0; (n + phase) / perSecond < seconds; n++)
                list.Add(new Due((long)((n + phase) / perSecond * Stopwatch.Frequency), op));
        }
        list.Sort((a, b) => a.At.CompareTo(b.At));
        return list.ToArray();
    }
}
