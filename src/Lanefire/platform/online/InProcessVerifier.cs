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
    private string copies;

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

    private Func<byte[], string> LoadApart()
    {
        var folder = AppContext.BaseDirectory;
        copies = ApartCopies(folder);
        var context = new ApartContext(copies, folder);
        var game = context.LoadFromAssemblyName(new AssemblyName("Lanefire.Game"));
        foreach (var name in GameAssemblies) context.LoadFromAssemblyName(new AssemblyName(name));
        var method = game.GetType("Lanefire.App.RunReplay", throwOnError: true)!.GetMethod("VerdictJson", BindingFlags.Public | BindingFlags.Static)!;
        // Both are mapped now; where the system lets a mapped file go (not Windows), the copies go at once.
        if (TryDelete(copies)) copies = null;
        return method.CreateDelegate<Func<byte[], string>>();
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        TryDelete(copies);
    }

    // The runtime maps an assembly's file once per path, and a second load of the same file in another
    // context runs without its precompiled code: every method of the re-play's copy went to the JIT,
    // some 1,500 of them in a short session. Copies under a path of their own keep the precompiled code.
    private const string CopiesPrefix = "lanefire-replay-";

    private static string ApartCopies(string folder)
    {
        // Windows keeps a mapped file from being deleted, so earlier games' copies stay until a later
        // start finds them no longer in use (a game still running keeps its own mapped; one just
        // making its copies is left alone by their age).
        if (OperatingSystem.IsWindows())
            try
            {
                foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), CopiesPrefix + "*"))
                    if (Directory.GetCreationTimeUtc(old) < DateTime.UtcNow.AddMinutes(-1)) TryDelete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string copies = null;
        try
        {
            copies = Directory.CreateTempSubdirectory(CopiesPrefix).FullName;
            foreach (var name in GameAssemblies) File.Copy(Path.Combine(folder, name + ".dll"), Path.Combine(copies, name + ".dll"));
            return copies;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(copies);
            return null; // only slower: the files beside the program, compiled as they are used
        }
    }

    private static bool TryDelete(string copies)
    {
        if (copies == null) return true;
        try { Directory.Delete(copies, recursive: true); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private sealed class ApartContext(string copies, string folder) : AssemblyLoadContext("run re-play")
    {
        protected override Assembly Load(AssemblyName name)
        {
            // The game and its engine come in copies of their own; everything else is shared with the game.
            if (Array.IndexOf(GameAssemblies, name.Name) < 0) return null;
            // A copy gone missing is loaded from the program's folder: without its precompiled code, but
            // never the running game's own (which shares its statics).
            foreach (var dir in new[] { copies, folder })
            {
                var path = dir == null ? null : Path.Combine(dir, name.Name + ".dll");
                if (path != null && File.Exists(path)) return LoadFromAssemblyPath(path);
            }
            return null;
        }
    }
}
