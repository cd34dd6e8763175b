namespace Lanefire.Server.Data;

/// <summary>
/// Deletes what is past use, on a schedule: expired access tokens, push devices not seen for
/// <see cref="ServerOptions.PushDeviceRetention"/> with their topics (a day, for a device that never
/// followed a topic), and key gifts of past days that were handed over. In batches, so SQLite's one writer is never held for long; several instances on
/// one PostgreSQL may all run it (each delete finds only what is still there).
/// </summary>
internal sealed class Pruner : IAsyncDisposable
{
    const int Batch = 2000;
    const int MostBatches = 500;

    readonly ServerContext s;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public readonly record struct Pruned(long Tokens, long Devices, long Topics, long Gifts);

    Pruner(ServerContext s)
    {
        this.s = s;
        loop = Task.Run(RunAsync);
    }

    public static Pruner Start(ServerContext s) => new(s);

    async Task RunAsync()
    {
        var every = s.Options.PruneEvery > TimeSpan.Zero ? s.Options.PruneEvery : TimeSpan.FromHours(1);
        // A first round soon after start, then on the schedule.
        var wait = every < TimeSpan.FromMinutes(1) ? every : TimeSpan.FromMinutes(1);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, stop.Token);
                var p = await PruneAsync(stop.Token);
                if (p.Tokens + p.Devices + p.Topics + p.Gifts > 0)
                    s.Log.LogInformation("Pruned {Tokens} expired tokens, {Devices} unseen push devices ({Topics} topics), {Gifts} delivered gifts of past days",
                        p.Tokens, p.Devices, p.Topics, p.Gifts);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                s.Log.LogError("Pruning failed: {Kind}: {Message}", e.GetType().Name, e.Message);
            }
            wait = every;
        }
    }

    /// <summary>One round now (the schedule calls it; so may a test).</summary>
    public async Task<Pruned> PruneAsync(CancellationToken ct)
    {
        var nowSeconds = s.Now.ToUnixTimeSeconds();
        var unseenSince = (s.Now - s.Options.PushDeviceRetention).ToUnixTimeMilliseconds();
        var today = s.Day;
        long tokens = 0, devices = 0, topics = 0, gifts = 0;
        const string Unseen = "SELECT token FROM push_devices WHERE last_seen < @a ORDER BY token LIMIT @n";
        await InBatches(ct, nowSeconds, n => tokens += n[0],
            "DELETE FROM id_tokens WHERE token_hash IN (SELECT token_hash FROM id_tokens WHERE expires <= @a LIMIT @n)");
        // A batch of devices and their topics in one transaction, so no topic outlives its device.
        await InBatches(ct, unseenSince, n => (topics, devices) = (topics + n[0], devices + n[1]),
            $"DELETE FROM push_topics WHERE token IN ({Unseen})", $"DELETE FROM push_devices WHERE token IN ({Unseen})");
        // A device that registered and never followed a topic has nothing to receive: it goes after a day.
        var idleSince = (s.Now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds();
        await InBatches(ct, idleSince, n => devices += n[0],
            "DELETE FROM push_devices WHERE token IN (SELECT d.token FROM push_devices d WHERE d.last_seen < @a " +
            "AND NOT EXISTS (SELECT 1 FROM push_topics t WHERE t.token = d.token) LIMIT @n)");
        // Sign-in counts a day quiet and not waiting (the guard forgets them anyway).
        await InBatches(ct, (s.Now - Security.SignInGuard.ForgetAfter).UtcTicks, _ => { },
            "DELETE FROM sign_in_holds WHERE key IN (SELECT key FROM sign_in_holds WHERE last_at < @a AND wait_until < @a LIMIT @n)");
        await InBatches(ct, today, n => gifts += n[0],
            "DELETE FROM gifts WHERE id IN (SELECT id FROM gifts WHERE day < @a AND delivered <> 0 LIMIT @n)");
        return new Pruned(tokens, devices, topics, gifts);
    }

    /// <summary>Runs the statements, one transaction a batch, until the last of them deletes less than a batch.</summary>
    async Task InBatches(CancellationToken ct, object cutoff, Action<int[]> counted, params string[] statements)
    {
        for (int i = 0; i < MostBatches; i++)
        {
            var n = new int[statements.Length];
            await using (var c = await s.Db.OpenAsync(ct))
            await using (var tx = await s.Db.BeginWriteAsync(c, ct))
            {
                for (int k = 0; k < statements.Length; k++)
                    n[k] = await Sql.ExecAsync(c, tx, statements[k], ct, ("a", cutoff), ("n", (long)Batch));
                await tx.CommitAsync(ct);
            }
            counted(n);
            if (n[^1] < Batch) return;
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try { await loop; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
