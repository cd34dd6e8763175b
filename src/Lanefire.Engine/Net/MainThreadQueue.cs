using System.Collections.Concurrent;

namespace Lanefire.Engine;

/// <summary>
/// Hands work from other threads (push events, service callbacks) to the main thread: posted actions
/// run at the start of the next frame, in the order posted, before anything else of that frame, so
/// they may touch the scene, the settings store and the log like any component.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action)
    {
        if (action != null) queue.Enqueue(action);
    }

    public int Pending => queue.Count;

    /// <summary>Runs what is queued now; actions posted while draining wait for the next frame.</summary>
    internal void Drain()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { Log.Error("main-thread callback: " + ex); }
        }
    }
}
