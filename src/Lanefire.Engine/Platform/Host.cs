using System.Diagnostics;

namespace Lanefire.Engine;

/// <summary>What draws the world and reads the devices: a window, or nothing at all.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>
    /// Opens the window before the scene exists. Opening a window is the longest wait of a launch,
    /// so a game with a window builds its scene on a worker meanwhile: the main thread calls this,
    /// the worker <see cref="SceneBuilt"/> once the scene is whole, and <see cref="Open"/> follows
    /// when both are done. Touches nothing of the world.
    /// </summary>
    void OpenAhead() { }
    /// <summary>Called on the thread that built the scene, as soon as it is whole (before <see cref="Open"/>).</summary>
    void SceneBuilt(World world) { }
    void Open(World world);
    /// <summary>Reads the devices for the next frame; false once the user closed the window.</summary>
    bool Poll(World world, out InputSample sample, out float realDelta);
    /// <summary>Draws the frame and returns the milliseconds spent drawing (without the frame-cap wait).</summary>
    double Draw(World world);
    /// <summary>Waits for the frame cap and shows the frame.</summary>
    void Present(World world);
    /// <summary>
    /// Done once start-up's heavy work is over (a window: every sprite on the device and the
    /// scratch memory given back), so work that can wait (a built-in server) starts after it.
    /// </summary>
    Task StartupSettled => Task.CompletedTask;
}

/// <summary>
/// No window, no GPU, no audio device: a fixed-step clock and scripted input. Makes no native calls.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public float FrameStep { get; set; } = 1f / 60f;
    public int Width { get; set; } = 480;
    public int Height { get; set; } = 720;
    public bool IsHeadless => true;
    public void Open(World world) { world.SetScreenSize(Width, Height); Application.isHeadless = true; }
    /// <summary>Frames paced to the wall clock, one step of game time per step of wall time.</summary>
    public bool Realtime { get; set; }
    private readonly Stopwatch wall = new();
    private double nextFrameAt;

    public bool Poll(World world, out InputSample sample, out float realDelta)
    {
        sample = default;
        realDelta = FrameStep;
        if (Realtime) WaitForTheFrame();
        return true;
    }

    private void WaitForTheFrame()
    {
        if (!wall.IsRunning) wall.Start();
        double now = wall.Elapsed.TotalSeconds;
        // A frame that ran long (a call answered late) is not made up by a burst of frames afterwards.
        if (now - nextFrameAt > 0.25) nextFrameAt = now;
        if (nextFrameAt > now) Thread.Sleep(TimeSpan.FromSeconds(nextFrameAt - now));
        nextFrameAt += FrameStep;
    }
    public double Draw(World world) => 0;
    public void Present(World world) { }
    public void Dispose() { }
}

/// <summary>
/// Runs the frame loop: poll, optional input override (a script or the autopilot), step, draw, present.
/// The figures the summary and the benchmark print are kept by <see cref="Figures"/>.
/// </summary>
public sealed class GameHost
{
    public World World { get; }
    public IBackend Backend { get; }
    /// <summary>When set, replaces the devices' input each frame (test scripts and the autopilot).</summary>
    public Func<InputSample, InputSample> InputOverride { get; set; }
    /// <summary>Called after every frame step (tests and tools hook here).</summary>
    public Action AfterFrame { get; set; }
    public double SimSeconds { get; private set; }
    public int Frames { get; private set; }
    public FrameFigures Figures { get; }
    private volatile bool stopRequested;
    /// <summary>Asks the loop to end after the frame in progress; safe from any thread (signal handlers).</summary>
    public void RequestStop() => stopRequested = true;
    public bool StopRequested => stopRequested;
    public static readonly TimeSpan HeadlessWebWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// When above 0, the world advances in steps of exactly this many seconds whatever the frame lengths
    /// the back end reports (a window's vary with the display and the load): a frame runs as many whole
    /// steps as its time covers, at most <see cref="MaxStepsPerFrame"/>, and carries the rest over. The
    /// same input per step then gives the same game on any display. 0: one step of the frame's length.
    /// </summary>
    public float FixedFrameStep { get; set; }
    public const int MaxStepsPerFrame = 4;
    private double stepCarry;
    // What a frame without a step read from the devices and must not lose: typing, a key press, the wheel.
    private InputSample unstepped;
    private bool hasUnstepped;

    public GameHost(World world, IBackend backend)
    {
        World = world;
        Backend = backend;
        Figures = new FrameFigures(this);
        backend.Open(world);
        prepared = world.PrepareFirstUses();
    }

    // The scheduled-call lookups being resolved meanwhile; play after the warm-up waits for them.
    private Task prepared;

    /// <summary>Steps one frame; false when the loop should end.</summary>
    public bool Frame()
    {
        World.MakeCurrent();
        Figures.FrameStarts();
        using (AllocTrace.Phase("frame, elsewhere", nameof(GameHost))) // the frame's own bytes: whatever no site below took
        {
            if (!PollStepDrawPresent()) return false;
        }
        Figures.FrameEnds();
        if (Figures.WarmUpEnds) EndWarmUp();
        return !World.QuitRequested;
    }

    private bool PollStepDrawPresent()
    {
        InputSample sample;
        float dt;
        using (AllocTrace.Phase("devices", Backend.GetType()))
        {
            if (!Backend.Poll(World, out sample, out dt)) return false;
        }
        if (FixedFrameStep > 0) StepFixed(sample, dt);
        else StepOnce(sample, dt);
        Frames++;
        using (AllocTrace.Phase("after-frame hook", nameof(GameHost))) AfterFrame?.Invoke();
        double updateMs = Figures.ElapsedMs;
        double drawMs;
        using (AllocTrace.Phase("draw", Backend.GetType())) drawMs = Backend.Draw(World);
        Figures.FrameDrawn(updateMs, drawMs);
        using (AllocTrace.Phase("present", Backend.GetType())) Backend.Present(World);
        Figures.FrameShown();
        return true;
    }

    private void EndWarmUp()
    {
        // Slept on rather than waited for: waiting on a task still running makes an event to wait
        // with (64 bytes on this thread), which on a busy machine landed in the frames counted.
        if (prepared != null)
        {
            while (!prepared.IsCompleted) Thread.Sleep(1);
            prepared.Wait(); // done: only passes on what it threw
        }
        prepared = null;
        Figures.StartSteady();
    }

    private void StepOnce(InputSample sample, float dt)
    {
        using (AllocTrace.Phase("scripted input", nameof(GameHost)))
        {
            if (InputOverride != null) sample = InputOverride(sample);
            World.Input.Feed(sample);
        }
        World.Step(dt);
        // Headless sessions replay exactly: every request started this frame is answered before the
        // next one begins, so a routine always resumes in the same frame whatever the network's speed.
        if (Backend.IsHeadless && World.Web.InFlight > 0 && !World.Web.WaitIdle(HeadlessWebWait))
            Log.Write("web: requests still running after " + HeadlessWebWait.TotalSeconds + " s");
        // The same for a save handed to the store's writer this frame: its outcome is known by the next.
        if (Backend.IsHeadless) World.Settings.FinishWrite();
        SimSeconds += dt;
    }

    private void StepFixed(InputSample sample, float dt)
    {
        float step = FixedFrameStep;
        stepCarry += dt;
        int steps = 0;
        while (stepCarry >= step - 1e-7 && steps < MaxStepsPerFrame) { stepCarry -= step; steps++; }
        // A long hitch is not made up for: the game slows down for it, as it did before.
        if (steps == MaxStepsPerFrame && stepCarry > step) stepCarry = 0;
        if (steps == 0)
        {
            unstepped = hasUnstepped ? Merge(unstepped, sample) : sample;
            hasUnstepped = true;
            return;
        }
        if (hasUnstepped) { sample = Merge(unstepped, sample); hasUnstepped = false; }
        for (int i = 0; i < steps; i++)
        {
            // The frame's one-off events belong to its first step; the held state to all of them.
            StepOnce(i == 0 ? sample : Held(sample), step);
        }
    }

    private static InputSample Held(InputSample s)
    {
        s.TypedText = null;
        s.Backspace = s.Enter = s.AnyKeyPressed = false;
        s.Keys = KeyPress.None; // a slow frame's Tab moves focus once, not once per step
        s.Wheel = 0;
        return s;
    }

    private static InputSample Merge(InputSample earlier, InputSample now)
    {
        now.TypedText = earlier.TypedText + now.TypedText;
        now.Backspace |= earlier.Backspace;
        now.Enter |= earlier.Enter;
        now.AnyKeyPressed |= earlier.AnyKeyPressed;
        now.Keys |= earlier.Keys;
        now.Wheel += earlier.Wheel;
        return now;
    }

    /// <summary>Runs until quit, the window closes, or <paramref name="maxSeconds"/> of game time pass.</summary>
    public void Run(double maxSeconds = double.PositiveInfinity, Func<bool> stop = null)
    {
        while (SimSeconds < maxSeconds - 1e-9 && !stopRequested)
        {
            if (!Frame()) break;
            if (stop != null && stop()) break;
        }
    }

    /// <summary>Steps a number of frames (tests).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed (tests).</summary>
    public void Advance(double seconds)
    {
        double end = SimSeconds + seconds;
        while (SimSeconds < end - 1e-9) Frame();
    }
}
