using Lanefire.Engine;

namespace Lanefire.Platform.Online;

/// <summary>
/// The game's own server run in-process on 127.0.0.1 with a free port and its data in the game's
/// data folder. It starts on a background task, so the first menu frame never waits for it;
/// requests made before it listens wait for <see cref="BaseAddress"/>.
/// </summary>
public sealed class EmbeddedServer
{
    /// <summary>Starts the server and gives its address and a way to stop it; null while no server is built in.</summary>
    public static Func<string, TimeProvider, Task<(Uri address, Func<Task> stop)>> Starter;

    public Task<Uri> BaseAddress { get; }
    private readonly Task<(Uri address, Func<Task> stop)> running;

    private EmbeddedServer(Task<(Uri, Func<Task>)> running)
    {
        this.running = running;
        BaseAddress = running.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) return t.Result.Item1;
            Log.Write("online: the built-in server did not start: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
            return null;
        }, TaskScheduler.Default);
    }

    public static EmbeddedServer Start(string dataDir, TimeProvider clock)
    {
        if (Starter == null) return null;
        Directory.CreateDirectory(dataDir);
        return new EmbeddedServer(Task.Run(() => Starter(dataDir, clock)));
    }

    public void Stop()
    {
        try
        {
            if (!running.Wait(TimeSpan.FromSeconds(10)) || !running.IsCompletedSuccessfully) return;
            running.Result.stop().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { /* a server that failed to start has nothing to stop */ }
    }
}
