namespace Lanefire.Engine;

/// <summary>
/// Game time of the running world. <see cref="timeScale"/> 0 stops scaled time, and with it
/// scheduled calls, waiting-for-seconds routines and the physics step.
/// </summary>
public static class Time
{
    internal static World W => World.Current;
    public static float deltaTime => W.deltaTime;
    public static float unscaledDeltaTime => W.unscaledDeltaTime;
    public static float fixedDeltaTime => World.FixedStep;
    public static float time => (float)W.scaledTime;
    public static float unscaledTime => (float)W.unscaledTimeTotal;
    public static double timeAsDouble => W.scaledTime;
    public static double unscaledTimeAsDouble => W.unscaledTimeTotal;
    public static int frameCount => W?.frameCount ?? 0;
    public static bool inFixedTimeStep => W.inFixedStep;

    public static float timeScale
    {
        get => W.timeScale;
        set => W.timeScale = Math.Max(0f, value);
    }

    /// <summary>The frame rate the window back end caps at; headless ignores it.</summary>
    public static int targetFrameRate
    {
        get => W.targetFrameRate;
        set => W.targetFrameRate = value;
    }
}

/// <summary>Display settings the game asks for.</summary>
public static class Screen
{
    /// <summary>Width of the (letterboxed) game area in pixels.</summary>
    public static int width => World.Current.screenWidth;
    public static int height => World.Current.screenHeight;
    /// <summary>Bumped whenever the game area changes size, so fitters know to refit.</summary>
    public static int sizeVersion => World.Current.screenVersion;
    /// <summary>Kept for the game's start-up; a desktop has no screen sleep to control.</summary>
    public static int sleepTimeout { get; set; }
}
