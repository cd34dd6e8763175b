using System.Security.Cryptography;
using Lanefire.Engine;
using Lanefire.Server;

namespace Lanefire.Platform.Online;

/// <summary>
/// The game's own server run in-process on 127.0.0.1 with a free port and its data in the game's
/// data folder. It starts on a background task, so the first menu frame never waits for it;
/// requests made before it listens wait for <see cref="BaseAddress"/>. Its admin key (for sending
/// push messages) is made at random on first start and kept in admin.key beside its data,
/// readable by the user only.
/// </summary>
public sealed class EmbeddedServer
{
    public const string AdminKeyFileName = "admin.key";
    public Task<Uri> BaseAddress { get; }
    private readonly Task<LanefireServer> running;

    private EmbeddedServer(Task<LanefireServer> running, MainThreadQueue main)
    {
        this.running = running;
        BaseAddress = running.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                var at = t.Result.BaseAddress;
                StartupTimeline.Note("server listening");
                main.Post(() => Log.Write("online: built-in server at " + at));
                return at;
            }
            var why = t.Exception?.GetBaseException().Message ?? "cancelled";
            main.Post(() => Log.Error("online: the built-in server did not start: " + why));
            return null;
        }, TaskScheduler.Default);
    }

    public static EmbeddedServer Start(string dataDir, TimeProvider clock, MainThreadQueue main)
    {
        var task = Task.Run(() =>
        {
            Directory.CreateDirectory(dataDir);
            return LanefireServer.StartAsync(new ServerOptions
            {
                DataDir = dataDir, Urls = "http://127.0.0.1:0", Clock = clock, AdminKey = AdminKey(dataDir), Quiet = true,
            });
        });
        return new EmbeddedServer(task, main);
    }

    private static string AdminKey(string dataDir)
    {
        var path = Path.Combine(dataDir, AdminKeyFileName);
        var key = PrivateFile.Read(path)?.Trim();
        if (!string.IsNullOrEmpty(key)) return key;
        key = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        PrivateFile.Write(path, key + "\n");
        return key;
    }

    public void Stop()
    {
        try
        {
            if (!running.Wait(TimeSpan.FromSeconds(10)) || !running.IsCompletedSuccessfully) return;
            running.Result.StopAsync().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { /* a server that failed to start has nothing to stop */ }
    }
}
