using Lanefire.Bot;
using Lanefire.Core;
using Lanefire.Diagnostics;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.App;

/// <summary>
/// One boot of the whole game: data folder, log, settings, clock, random source, resources and the
/// scene, driven by a host over a back end. The program, the tests and the benchmark all start here.
/// </summary>
public sealed class GameSession : IDisposable
{
    public GameOptions Options { get; }
    public World World { get; }
    public GameHost Host { get; }
    public UIHandler Hub { get; }
    public ScriptedPointer Pointer { get; } = new();
    public Autopilot Bot { get; }
    public string DataDir { get; }
    public Lanefire.Platform.Online.OnlinePlatform Online { get; }
    public SimulatedClock SimClock => World.Clock as SimulatedClock;
    /// <summary>Hour-by-hour speed of a long session, for the summary (set by the program).</summary>
    public HourlyPace Pace { get; set; }
    // Held for the whole session: a second game on the same folder would overwrite this one's progress.
    private readonly FolderLock folderLock;

    private GameSession(GameOptions options, IBackend backend)
    {
        Options = options;
        StartupTimeline.BeginSession();
        // A thread of its own, not the pool: the pool's first task costs the main thread its start.
        new Thread(ProfileStore.WarmUp) { IsBackground = true, Name = "profile warm-up" }.Start();
        if (!options.InMemory)
        {
            DataDir = DataFolder.Prepare(options.DataDir ?? GameOptions.DefaultDataDir());
            folderLock = DataFolder.Lock(DataDir, out string withoutLock);
            Log.OpenFile(Path.Combine(DataDir, "lanefire.log"));
            if (withoutLock != null) Log.Write(withoutLock);
        }
        Application.dataPath = DataDir ?? "";
        // Headless sessions run on simulated time from launch (or the given instant), so a scripted
        // session replays the same way whatever the wall clock does; a realtime one plays as a player
        // would, on the real clock (a standalone server checks uploads against its own).
        IClock clock = options.Clock is DateTime start ? new SimulatedClock(start)
            : options.Headless && !options.Realtime ? new SimulatedClock(DateTime.Now) : new SystemClock();
        // The built-in server starts on its worker the moment the folder is held: a headless session's
        // first frame waits for it, and its start is longer than the rest of the boot and the scene.
        var mainThread = new TaskCompletionSource<MainThreadQueue>();
        var builtIn = Lanefire.Platform.Online.OnlinePlatform.BeginBuiltIn(options, DataDir, clock, mainThread.Task, backend?.StartupSettled);

        try
        {
            int seed = options.Seed ?? Environment.TickCount, frameThread = Environment.CurrentManagedThreadId;
            (World, Online, Hub) = WhileTheWindowOpens(backend, () =>
            {
                var world = MakeWorld(options, clock, seed, frameThread);
                mainThread.SetResult(world.MainThread);
                var online = Lanefire.Platform.Online.OnlinePlatform.Start(options, DataDir, world, builtIn);
                RegisterResources();
                StartupTimeline.Note("resources registered");
                var hub = SceneBuilder.Build();
                StartupTimeline.Note("scene built");
                return (world, online, hub);
            });
            World.AfterPointerEvents = Hub.Recorder.OnStep;
            Host = new GameHost(World, backend ?? new HeadlessBackend { Width = options.Width, Height = options.Height, Realtime = options.Realtime });
            if (!Host.Backend.IsHeadless) World.OpenUrlHandler = DesktopBrowser.Open;
            // A window's frames vary in length; the game steps at the headless rate all the same, so a run
            // played in a window re-plays headless step for step.
            if (!Host.Backend.IsHeadless) Host.FixedFrameStep = StepSeconds;
            // Steady play: a run on the road with game time going (no pause card, dialog or ad over it).
            Host.Figures.InSteadyPlay = static () => PlayerHandler.gamePlayMode is GamePlayMode.Play or GamePlayMode.Attack && Time.timeScale > 0;
            if (options.Bot)
            {
                Bot = new Autopilot(this, seed);
                Host.InputOverride = Bot.Next;
            }
            else if (backend == null || backend.IsHeadless) Host.InputOverride = Pointer.Next;
        }
        catch
        {
            builtIn?.Stop(); // a boot that failed leaves no server running behind it
            throw;
        }
    }

    /// <summary>The length of one step of the game, in a window as headless.</summary>
    public const float StepSeconds = 1f / 60f;

    public static GameSession Boot(GameOptions options, IBackend backend = null) => new(options, backend);

    /// <summary>The settings and the world, on the settings the data folder and the build give.</summary>
    private World MakeWorld(GameOptions options, IClock clock, int seed, int frameThread)
    {
        GameConfig.LoadFor(Path.Combine(Resources.AssetRoot, "config", "game.json"), DataDir == null ? null : Path.Combine(DataDir, "game.json"));
        var settings = new SettingsStore(DataDir == null ? null : Path.Combine(DataDir, "profile.json"));
        if (options.SaveIntervalMs is int ms) settings.MinSaveInterval = TimeSpan.FromMilliseconds(ms);
        // The disk's write and flush leave the frame: a save once a second was the slowest frame of each second.
        settings.WriteOnWorker = true;
        if (folderLock != null)
        {
            settings.SaveGuard = folderLock.EnsureHeld;
            // The old log went with the old folder: the rest of the session is written in the new one.
            string log = Path.Combine(DataDir, "lanefire.log");
            folderLock.Retaken = () => Log.OpenFile(log);
        }
        // The frames are stepped on this session's own thread, wherever the world was made.
        var world = new World(seed, clock, settings)
        {
            AppVersion = typeof(GameSession).Assembly.GetName().Version?.ToString(2) ?? "1.0",
            PoolingEnabled = !options.NoPool,
            FrameThreadId = frameThread,
        };
        ResetStatics();
        ProfileStore.SeedSigning(seed);
        return world;
    }

    /// <summary>
    /// Makes the world, connects it to its server and builds the scene; with a window, on a worker
    /// while the main thread opens the window: its opening is the longest wait of a launch, and none
    /// of this needs it. The main thread touches nothing of the world until the scene is whole.
    /// </summary>
    private static (World, Lanefire.Platform.Online.OnlinePlatform, UIHandler) WhileTheWindowOpens(
        IBackend backend, Func<(World world, Lanefire.Platform.Online.OnlinePlatform online, UIHandler hub)> start)
    {
        if (backend == null || backend.IsHeadless) return start();
        var built = Task.Factory.StartNew(() =>
        {
            var made = start();
            backend.SceneBuilt(made.world);
            return made;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try { backend.OpenAhead(); }
        catch
        {
            // The window cannot open: the failure is told once the worker is done, never over it.
            ((IAsyncResult)built).AsyncWaitHandle.WaitOne();
            throw;
        }
        return built.GetAwaiter().GetResult();
    }

    private static bool resourcesRegistered;

    private static void RegisterResources()
    {
        if (resourcesRegistered) return;
        resourcesRegistered = true;
        Lanefire.Art.ArtCatalog.RegisterAll();
        Lanefire.Sound.SoundBank.RegisterAll();
    }

    /// <summary>The run state is class-wide; a new session starts it afresh.</summary>
    private static void ResetStatics()
    {
        UIHandler.scoreInt = 0;
        UIHandler.coinInt = 0;
        UIHandler.killScore = 0;
        UIHandler.speedFactor = 2.0f;
        UIHandler.isBronzePlay = false;
        PlayerHandler.gamePlayMode = GamePlayMode.Idel;
        Ui.ClickSound = null;
        RunStats.Reset();
        Lanefire.Online.BoardStats.Reset();
    }

    /// <summary>Clicks a UI object through the pointer, as a player would (two frames).</summary>
    public bool Click(GameObject target)
    {
        var at = ScriptedPointer.ScreenCentre(World, target);
        if (at == null) return false;
        Pointer.Press(at.Value);
        Host.Step();
        Pointer.Release();
        Host.Step();
        return true;
    }

    public void Dispose()
    {
        World.Settings.Save();
        Online.Stop();
        World.Web.Dispose();
        Log.CloseFile();
        Host.Backend.Dispose();
        folderLock?.Dispose();
    }
}
