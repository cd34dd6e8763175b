namespace Lanefire.Engine;

/// <summary>The device clock: local and universal now.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
    /// <summary>Called by the world every frame with the real (unscaled) frame time.</summary>
    void Advance(double seconds);
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public void Advance(double seconds) { }
}

/// <summary>
/// A clock that moves with simulated time: headless sessions and tests start it at a chosen local
/// instant and it advances by the frame time, so a day passes in a day of game frames, and tests can jump it.
/// </summary>
public sealed class SimulatedClock : IClock
{
    private DateTime local;
    public bool Frozen { get; set; }
    /// <summary>The device's time zone (the machine's unless a test moves it).</summary>
    public TimeZoneInfo Zone { get; private set; } = TimeZoneInfo.Local;

    public SimulatedClock(DateTime startLocal) { local = DateTime.SpecifyKind(startLocal, DateTimeKind.Local); }

    public DateTime Now => local;
    public DateTime UtcNow => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone);
    /// <summary>The device travels: the same instant, read in another zone's local time.</summary>
    public void MoveToZone(TimeZoneInfo zone)
    {
        var utc = UtcNow;
        Zone = zone;
        local = DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, zone), DateTimeKind.Local);
    }
    /// <summary>Sets the clock to a UTC instant, shown in the device's zone.</summary>
    public void SetUtc(DateTime utc) => local = DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone), DateTimeKind.Local);
    public void Set(DateTime newLocal) => local = DateTime.SpecifyKind(newLocal, DateTimeKind.Local);
    public void Skip(TimeSpan span) => local += span;
    public void Advance(double seconds)
    {
        if (Frozen) return;
        // The calendar ends at 9999; a clock started near it stops there rather than overflow.
        long ticks = (long)(seconds * TimeSpan.TicksPerSecond);
        local = ticks >= DateTime.MaxValue.Ticks - local.Ticks ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local) : local.AddTicks(ticks);
    }
}

/// <summary>Shortcut to the running world's clock.</summary>
public static class DeviceClock
{
    public static DateTime Now => World.Current.Clock.Now;
    public static DateTime UtcNow => World.Current.Clock.UtcNow;
    public static DateTime Today => World.Current.Clock.Now.Date;
}
