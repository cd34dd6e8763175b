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
public sealed class EmbeddedServer : IBuiltInServer
{
    /// <summary>Makes boots of this process start this server (the game's own code has no server in it).</summary>
    public static void Install() => OnlinePlatform.StartBuiltIn = Start;

    public const string AdminKeyFileName = "admin.key";

    /// <summary>One re-play worker for the process, made when the first server starts.</summary>
    private static InProcessVerifier verifier;
    private static InProcessVerifier Verifier => LazyInitializer.EnsureInitialized(ref verifier);
    public Task<Uri> BaseAddress { get; }
    /// <summary>The server once it runs (null before, or when it failed to start).</summary>
    public LanefireServer Server => running.IsCompletedSuccessfully ? running.Result : null;
    private readonly Task<LanefireServer> running;
    private readonly CancellationTokenSource quit;

    private EmbeddedServer(Task<LanefireServer> running, CancellationTokenSource quit, Task<MainThreadQueue> main)
    {
        this.running = running;
        this.quit = quit;
        BaseAddress = running.ContinueWith(t =>
        {
            if (t.IsCanceled) return null; // the game ended before the server was due to start
            if (t.IsCompletedSuccessfully)
            {
                var at = t.Result.BaseAddress;
                StartupTimeline.Note("server listening");
                Post(main, () => Log.Write("online: built-in server at " + at));
                return at;
            }
            var why = t.Exception?.GetBaseException().Message ?? "cancelled";
            Post(main, () => Log.Error("online: the built-in server did not start: " + why));
            return null;
        }, TaskScheduler.Default);
    }

    /// <summary>Posts to the main thread once its queue exists (the server starts before the world is made), in the order posted.</summary>
    private static void Post(Task<MainThreadQueue> main, Action action) =>
        main.ContinueWith(t => t.Result.Post(action), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>Longest a start waits for <c>startAfter</c>: a window that never settles must not keep the game offline.</summary>
    public static readonly TimeSpan MostStartDelay = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Starts the server on a worker once <paramref name="startAfter"/> is done (at most
    /// <see cref="MostStartDelay"/> later), or at once without it. The window passes the end of its
    /// start-up: the server's own start-up then neither competes with the first frames for the
    /// processor nor adds its memory on top of theirs; requests made meanwhile simply wait.
    /// </summary>
    public static EmbeddedServer Start(string dataDir, TimeProvider clock, MainThreadQueue main, Task startAfter = null) =>
        Start(dataDir, clock, Task.FromResult(main), startAfter);

    /// <inheritdoc cref="Start(string, TimeProvider, MainThreadQueue, Task)"/>
    public static EmbeddedServer Start(string dataDir, TimeProvider clock, Task<MainThreadQueue> main, Task startAfter = null)
    {
        var quit = new CancellationTokenSource();
        OnlinePlatform.ForgetBuiltInDataReplaced();
        var task = Task.Run(async () =>
        {
            if (startAfter != null)
            {
                await Task.WhenAny(startAfter, Task.Delay(MostStartDelay, quit.Token)).ConfigureAwait(false);
                quit.Token.ThrowIfCancellationRequested();
            }
            Directory.CreateDirectory(dataDir);
            var options = new ServerOptions
            {
                DataDir = dataDir, Urls = "http://127.0.0.1:0", Clock = clock, AdminKey = AdminKey(dataDir), Quiet = true,
                // Every best is re-played before the boards take it, here on a worker thread of the game's.
                RunVerifier = Verifier,
                WarmUp = true,
            };
            try
            {
                return await LanefireServer.StartAsync(options).ConfigureAwait(false);
            }
            catch (Exception e) when (IsUnreadableDatabase(e))
            {
                // A garbled file would keep the game offline at every launch. It is kept for the record and
                // a fresh one started; the accounts in it are gone, so the game's session ends at its next
                // call and the player is asked to log in (make the account) again. The local profile is not touched.
                var aside = SetAside(dataDir, clock.GetUtcNow().UtcDateTime);
                DataReplaced = true;
                var why = e.GetBaseException().Message;
                Post(main, () =>
                {
                    Log.Write("online: the built-in server's database could not be read (" + why + "); kept as "
                              + Path.GetFileName(aside) + ", and a fresh one started");
                    OnlinePlatform.TellBuiltInDataReplaced();
                });
                return await LanefireServer.StartAsync(options).ConfigureAwait(false);
            }
        }, quit.Token);
        return new EmbeddedServer(task, quit, main);
    }

    /// <summary>The built-in server's database was unreadable at this boot and has been started afresh (kept where the game reads it).</summary>
    public static bool DataReplaced
    {
        get => OnlinePlatform.BuiltInDataReplaced;
        set => OnlinePlatform.BuiltInDataReplaced = value;
    }

    private static bool IsUnreadableDatabase(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26): the file is there but is not a database we can read.
            if (x is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 11 or 26 }) return true;
        return false;
    }

    /// <summary>Moves the database and its journal files aside as "*.corrupt-&lt;time&gt;"; returns the database's new name.</summary>
    private static string SetAside(string dataDir, DateTime utc)
    {
        string stamp = utc.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string main = Path.Combine(dataDir, LanefireServer.SqliteFileName);
        string target = main + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = main + ".corrupt-" + stamp + "-" + n;
        string suffix = target[main.Length..];
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var part in new[] { "", "-wal", "-shm" })
            if (File.Exists(main + part)) File.Move(main + part, main + part + suffix);
        return target;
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

    public HttpMessageHandler InProcessHandler() => new AnsweredInProcess(running);

    /// <summary>Hands each request to the server's in-process handler once the server runs.</summary>
    private sealed class AnsweredInProcess(Task<LanefireServer> running) : HttpMessageHandler
    {
        private HttpMessageInvoker invoker;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            LanefireServer server;
            try { server = await running.ConfigureAwait(false); }
            catch (Exception e) { throw new HttpRequestException("the built-in server did not start: " + e.GetBaseException().Message, e); }
            var send = LazyInitializer.EnsureInitialized(ref invoker, () => new HttpMessageInvoker(server.InProcessHandler()));
            return await send.SendAsync(request, ct).ConfigureAwait(false);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) invoker?.Dispose();
            base.Dispose(disposing);
        }
    }

    public void Stop()
    {
        quit.Cancel(); // a start still waiting for the window does not begin
        try
        {
            if (!running.Wait(TimeSpan.FromSeconds(10)) || !running.IsCompletedSuccessfully) return;
            running.Result.StopAsync().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { /* a server that failed to start has nothing to stop */ }
    }
}
