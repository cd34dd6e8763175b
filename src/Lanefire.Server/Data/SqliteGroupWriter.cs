using Microsoft.Data.Sqlite;

namespace Lanefire.Server.Data;

/// <summary>
/// SQLite has one writer at a time and each commit waits for the disk (synchronous FULL). Writers here take
/// turns on one connection, each inside a savepoint of a shared transaction; the last writer of a burst (no
/// one else queued, or the group full) commits for all of them. So a burst of writes costs one disk flush,
/// each writer still keeps or undoes only its own changes, and no writer's commit returns before its
/// changes are on disk. Waiting for a turn holds no thread.
/// </summary>
internal sealed class SqliteGroupWriter : IAsyncDisposable
{
    const int MaxGroup = 64;

    readonly SemaphoreSlim turn = new(1, 1);
    int queued;
    SqliteConnection connection;
    SqliteTransaction group;
    TaskCompletionSource groupDone;
    int groupSize;

    public async Task<WriteTx> BeginAsync(Func<Task<System.Data.Common.DbConnection>> open)
    {
        Interlocked.Increment(ref queued);
        // No cancellation here: a writer in the queue always takes its turn, so an open group always has a
        // later writer to commit it.
        await turn.WaitAsync();
        Interlocked.Decrement(ref queued);
        try
        {
            connection ??= (SqliteConnection)await open();
            if (group == null)
            {
                group = connection.BeginTransaction(deferred: false);
                groupDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                groupSize = 0;
            }
            var savepoint = "w" + (++groupSize).ToString(System.Globalization.CultureInfo.InvariantCulture);
            group.Save(savepoint);
            return new WriteTx(group, this, savepoint);
        }
        catch
        {
            await EndTurnAsync();
            throw;
        }
    }

    /// <summary>Ends a writer's turn, keeping or undoing its changes; with <paramref name="keep"/>, waits until they are on disk.</summary>
    public async Task FinishAsync(string savepoint, bool keep)
    {
        Task durable;
        try
        {
            if (!keep) group.Rollback(savepoint);
            group.Release(savepoint);
        }
        catch (Exception e)
        {
            FailGroup(e);
            turn.Release();
            throw;
        }
        durable = groupDone.Task;
        await EndTurnAsync();
        if (keep) await durable;
    }

    /// <summary>Commits the group when nobody else is waiting to join it, then hands the turn on.</summary>
    async Task EndTurnAsync()
    {
        try
        {
            if (group != null && (Volatile.Read(ref queued) == 0 || groupSize >= MaxGroup))
            {
                var done = groupDone;
                var g = group;
                group = null;
                try
                {
                    await g.CommitAsync();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                    await ResetConnectionAsync();
                }
                finally
                {
                    await g.DisposeAsync();
                }
            }
        }
        finally
        {
            turn.Release();
        }
    }

    void FailGroup(Exception e)
    {
        var done = groupDone;
        try { group?.Rollback(); } catch (SqliteException) { }
        group?.Dispose();
        group = null;
        done?.TrySetException(e);
        _ = ResetConnectionAsync();
    }

    async Task ResetConnectionAsync()
    {
        var c = connection;
        connection = null;
        if (c != null) await c.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await turn.WaitAsync();
        try
        {
            if (group != null)
            {
                await group.DisposeAsync();
                group = null;
                groupDone?.TrySetException(new ObjectDisposedException(nameof(SqliteGroupWriter)));
            }
            await ResetConnectionAsync();
        }
        finally
        {
            turn.Release();
        }
    }
}
