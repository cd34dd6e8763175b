using Microsoft.Extensions.Hosting;

namespace Lanefire.Server.Game;

/// <summary>
/// The boards' work beside the requests: snapshot rebuilds, loads of the boards into memory and name
/// re-reads. Each is started here rather than left to run loose, so a stopping host cancels them and
/// waits for them before the store closes, and nothing starts once the host has begun to stop.
/// </summary>
internal sealed class BoardWork : IHostedService
{
    readonly CancellationTokenSource stopping = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> going = new();

    /// <summary>Whether the host has begun to stop (work asked for now is not started).</summary>
    public bool Stopping => stopping.IsCancellationRequested;

    /// <summary>Starts <paramref name="work"/> on the thread pool with the host's stopping token.</summary>
    public void Run(Func<CancellationToken, Task> work)
    {
        if (stopping.IsCancellationRequested) return;
        var ct = stopping.Token;
        var task = Task.Run(() => work(ct), CancellationToken.None);
        going.TryAdd(task, 0);
        _ = task.ContinueWith(static (done, set) => ((System.Collections.Concurrent.ConcurrentDictionary<Task, byte>)set).TryRemove(done, out _),
            going, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        var left = going.Keys.ToArray();
        // Each piece of work ends at its next database call once cancelled; the host's own stop
        // timeout bounds the wait for one that does not.
        try { await Task.WhenAll(left).WaitAsync(cancellationToken); }
        catch (OperationCanceledException) { }
        catch (Exception) { } // each piece logs its own failure
    }

    /// <summary>How many pieces of work are running now.</summary>
    public int Running => going.Count;
}
