using Lanefire.App;
using Lanefire.Engine;
using Lanefire.Online;

namespace Lanefire.Platform.Online;

/// <summary>The built-in server as the game sees it: where it listens (null once it failed) and how to stop it.</summary>
public interface IBuiltInServer
{
    Task<Uri> BaseAddress { get; }
    /// <summary>A handler whose requests the server answers in this process, through the same application as its socket.</summary>
    System.Net.Http.HttpMessageHandler InProcessHandler();
    void Stop();
}

/// <summary>
/// Wires a boot to its server: a standalone one (--server, or server.json in the data folder), or
/// the built-in one started in the background; the web transport, reachability, the sign-in
/// session and the push registration. In-memory boots (tests) are offline unless given a server
/// or a transport.
/// </summary>
public sealed class OnlinePlatform
{
    public Uri Server { get; private set; }
    public IBuiltInServer Embedded { get; private set; }

    /// <summary>
    /// Starts the built-in server (data folder, clock, the main-thread queue once the world exists, start
    /// after): set by the window host, which carries the server; without it (the run verifier) a boot has
    /// no built-in server.
    /// </summary>
    public static Func<string, TimeProvider, Task<MainThreadQueue>, Task, IBuiltInServer> StartBuiltIn { get; set; }

    /// <summary>The built-in server's database was unreadable at this boot and has been started afresh.</summary>
    public static volatile bool BuiltInDataReplaced;
    /// <summary>Told once, on the main thread, when that happens (the hub tells the player).</summary>
    public static Action BuiltInDataReplacedNotice
    {
        set
        {
            dataReplacedNotice = value;
            // The server starts before the scene is built, so the news may come before anyone listens.
            if (value != null && dataReplacedUntold) { dataReplacedUntold = false; value(); }
        }
    }
    private static Action dataReplacedNotice;
    private static bool dataReplacedUntold;

    /// <summary>On the main thread: says the built-in data was replaced now, or to the hub as soon as it listens.</summary>
    public static void TellBuiltInDataReplaced()
    {
        if (dataReplacedNotice is { } tell) tell();
        else dataReplacedUntold = true;
    }

    /// <summary>
    /// A new boot: nothing of an earlier one's news is left to tell, and its hub, gone with it, no longer
    /// listens (news found before the new hub is wired waits for it).
    /// </summary>
    public static void ForgetBuiltInDataReplaced() { BuiltInDataReplaced = false; dataReplacedUntold = false; dataReplacedNotice = null; }
    public Task<Uri> BaseAddress { get; private set; }

    /// <summary>
    /// Starts the built-in server when this boot plays against it (not offline, no transport or other
    /// server given), or returns null. Called as soon as the data folder is held, before the rest of the
    /// boot: a headless session's first frame waits for the server, and its start is the longer path.
    /// <paramref name="main"/> is the world's main-thread queue, done once the world is made. The server
    /// starts once <paramref name="startAfter"/> is done (a window's start-up: the first frames and their
    /// memory come first), or at once.
    /// </summary>
    public static IBuiltInServer BeginBuiltIn(GameOptions options, string dataDir, IClock clock, Task<MainThreadQueue> main, Task startAfter = null)
    {
        if (options.Offline || options.Transport != null || dataDir == null || StartBuiltIn == null) return null;
        if ((options.Server ?? ServerSetting.Read(dataDir)) != null) return null;
        return StartBuiltIn(Path.Combine(dataDir, "server"), new DeviceTimeProvider(clock), main, startAfter);
    }

    /// <summary>Connects the world to its server: <paramref name="builtIn"/> (from <see cref="BeginBuiltIn"/>) or the one configured.</summary>
    public static OnlinePlatform Start(GameOptions options, string dataDir, World world, IBuiltInServer builtIn)
    {
        var p = new OnlinePlatform();
        string configured = options.Server ?? ServerSetting.Read(dataDir);
        if (options.Offline) { /* a device without a network: nothing is started */ }
        else if (options.Transport != null) world.Web = options.Transport;
        else if (configured != null)
        {
            p.Server = new Uri(configured);
            p.BaseAddress = Task.FromResult(p.Server);
        }
        else if (builtIn != null)
        {
            p.Embedded = builtIn;
            p.BaseAddress = p.Embedded.BaseAddress;
        }
        if (p.BaseAddress != null)
        {
            var address = p.BaseAddress;
            // A headless session waits for every answer before its next frame, and the loopback socket's
            // part of each wait (both HTTP stacks, cold at the first calls) tests nothing the session is
            // run for: the built-in server answers it in-process unless the socket is asked for.
            var handler = options.HttpHandler?.Invoke()
                          ?? (p.Embedded != null && options.Headless && !options.OverSockets ? p.Embedded.InProcessHandler() : null);
            world.Web = new HttpWebTransport(() => address, handler: handler);
        }
        bool online = !options.Offline && (options.Transport != null || p.BaseAddress != null);
        world.InternetReachable = online && Reachability.Check(p.Server, offline: false);

        Backend.AccessToken = null;
        IdentityProvider.AccessTokenChanged = t => Backend.AccessToken = t;
        IdentityProvider.Configure(dataDir);
        PushMessaging.Configure(dataDir, p.BaseAddress == null ? null : () => p.BaseAddress, online, options.HttpHandler);
        if (p.Embedded != null) Log.Write("online: starting the built-in server");
        else if (p.Server != null) Log.Write("online: server " + p.Server.GetLeftPart(UriPartial.Authority));
        return p;
    }

    public void Stop()
    {
        PushMessaging.Stop();
        Embedded?.Stop();
    }
}
