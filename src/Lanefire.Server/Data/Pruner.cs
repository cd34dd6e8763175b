namespace Lanefire.Server.Data;

/// <summary>
/// What one store deletes once it is past use. Each statement deletes at most @n rows older than @a (the
/// cut-off worked out from the time of the round); the statements run together, one transaction a batch,
/// until the last of them deletes less than a batch. Each names what it counts for the log.
/// </summary>
internal sealed record Prunable(Func<DateTimeOffset, object> Cutoff, params (string Counted, string Delete)[] Deletes);

/// <summary>
/// Deletes what is past use, on a schedule, through what the stores say is past use (expired access
/// tokens, long-unseen push devices, delivered gifts of past days, and so on). In batches, so SQLite's one
/// writer is never held for long; several instances on one PostgreSQL may all run it (each delete finds
/// only what is still there). The schedule runs while the host does: started with it, stopped with it.
/// </summary>
internal sealed class Pruner : BackgroundService
{
    const int Batch = 2000;
    const int MostBatches = 500;

    readonly Database db;
    readonly TimeProvider clock;
    readonly TimeSpan every;
    readonly ILogger log;
    readonly IReadOnlyList<Prunable> what;

    /// <summary>What a round deleted, by what each statement counts (0 for a name it never counted).</summary>
    public sealed class Pruned
    {
        readonly SortedDictionary<string, long> counts = new(StringComparer.Ordinal);

        public long this[string counted] => counts.GetValueOrDefault(counted);
        public long Total => counts.Values.Sum();

        internal void Add(string counted, long n) => counts[counted] = this[counted] + n;

        public override string ToString() =>
            string.Join(", ", counts.Where(c => c.Value > 0).Select(c => c.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + c.Key));
    }

    public Pruner(Database db, TimeProvider clock, TimeSpan every, ILogger log, IReadOnlyList<Prunable> what)
    {
        (this.db, this.clock, this.log, this.what) = (db, clock, log, what);
        this.every = every > TimeSpan.Zero ? every : TimeSpan.FromHours(1);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // A first round soon after start, then on the schedule.
        var wait = every < TimeSpan.FromMinutes(1) ? every : TimeSpan.FromMinutes(1);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, stop);
                var p = await PruneAsync(stop);
                if (p.Total > 0) log.LogInformation("Pruned {What}", p.ToString());
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("Pruning failed: {Kind}: {Message}", e.GetType().Name, e.Message);
            }
            wait = every;
        }
    }

    /// <summary>One round now (the schedule calls it; so may a test).</summary>
    public async Task<Pruned> PruneAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var pruned = new Pruned();
        foreach (var p in what)
            await InBatches(p, p.Cutoff(now), pruned, ct);
        return pruned;
    }

    async Task InBatches(Prunable p, object cutoff, Pruned pruned, CancellationToken ct)
    {
        for (int i = 0; i < MostBatches; i++)
        {
            var n = new int[p.Deletes.Length];
            await using (var c = await db.OpenAsync(ct))
            await using (var tx = await db.BeginWriteAsync(c, ct))
            {
                for (int k = 0; k < n.Length; k++)
                    n[k] = await Sql.ExecAsync(c, tx, p.Deletes[k].Delete, ct, ("a", cutoff), ("n", (long)Batch));
                await tx.CommitAsync(ct);
            }
            for (int k = 0; k < n.Length; k++) pruned.Add(p.Deletes[k].Counted, n[k]);
            if (n[^1] < Batch) return;
        }
    }
}
