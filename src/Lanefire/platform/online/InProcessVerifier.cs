using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;
using Lanefire.Server;

namespace Lanefire.Platform.Online;

/// <summary>
/// The built-in server's re-plays, in the game's own process, on a worker thread of their own. The game
/// keeps its run in class-wide state, so a re-play beside the running game goes in a copy of the game's
/// assemblies loaded apart (a load context of its own, with statics of its own), one re-play at a time.
/// </summary>
public sealed class InProcessVerifier : IRunVerifier, IDisposable
{
    private static readonly string[] GameAssemblies = { "Lanefire.Game", "Lanefire.Engine" };
    private readonly BlockingCollection<(byte[] Record, TaskCompletionSource<RunVerdict> Done)> queue = new();
    private readonly Thread worker;
    private Func<byte[], string> replay;

    public InProcessVerifier()
    {
        worker = new Thread(Work) { IsBackground = true, Name = "run re-play", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    public Task<RunVerdict> VerifyAsync(byte[] record, CancellationToken ct)
    {
        var done = new TaskCompletionSource<RunVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        try { queue.Add((record, done), ct); }
        catch (InvalidOperationException) { done.SetResult(RunVerdict.Failed("the game is closing")); }
        return done.Task;
    }

    private void Work()
    {
        foreach (var (record, done) in queue.GetConsumingEnumerable())
        {
            try
            {
                replay ??= LoadApart();
                done.SetResult(RunVerdict.FromJson(replay(record)));
            }
            catch (Exception e)
            {
                done.SetResult(RunVerdict.Failed("the re-play could not run: " + e.GetType().Name + ": " + e.Message));
            }
        }
    }

    private static Func<byte[], string> LoadApart()
    {
        var context = new ApartContext(AppContext.BaseDirectory);
        var game = context.LoadFromAssemblyName(new AssemblyName("Lanefire.Game"));
        var method = game.GetType("Lanefire.Platform.RunReplay", throwOnError: true)!.GetMethod("VerdictJson", BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<Func<byte[], string>>();
    }

    public void Dispose() => queue.CompleteAdding();

    private sealed class ApartContext(string folder) : AssemblyLoadContext("run re-play")
    {
        protected override Assembly Load(AssemblyName name)
        {
            // The game and its engine come in copies of their own; everything else is shared with the game.
            if (Array.IndexOf(GameAssemblies, name.Name) < 0) return null;
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
