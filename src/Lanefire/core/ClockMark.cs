using System.Globalization;
using Lanefire.Engine;

namespace Lanefire.Core;

/// <summary>
/// The latest UTC time the game has seen, kept in the profile as "latestUtcSeen". Every reward the
/// clock pays (a key back, a new day's videos, a daily challenge opening) is counted from this mark,
/// never again for a time before it: a clock set back and forward again pays nothing twice, and a
/// change of time zone is no clock set back at all, since the mark is UTC.
/// While the device clock reads behind the mark the mark still moves with the game's own running
/// time, so a profile that once ran under a clock far ahead is not locked out of its keys and days
/// for as long: only the time spent with the game closed stops counting until the clock catches up.
/// </summary>
public static class ClockMark
{
    // Written back at most this often while it moves with the clock (and whenever the profile has
    // none, a fresh one or one just replaced): a crash loses at most this much of it, which pays nothing.
    private static readonly long WriteEvery = TimeSpan.TicksPerMinute;

    private static World world;
    private static long mark, written;
    private static double seenAt;

    /// <summary>The mark, brought up to date with the device clock and the game's running time.</summary>
    public static DateTime UtcNow
    {
        get
        {
            Observe();
            return new DateTime(mark, DateTimeKind.Utc);
        }
    }

    /// <summary>The mark in the device's local time: the "now" a reward is counted at.</summary>
    public static DateTime Now
    {
        get
        {
            Observe();
            // The device's offset from UTC as it stands (a zone moved since moves this with it).
            long offset = DeviceClock.Now.Ticks - DeviceClock.UtcNow.Ticks;
            long local = mark + offset;
            if (local < DateTime.MinValue.Ticks) local = DateTime.MinValue.Ticks;
            if (local > DateTime.MaxValue.Ticks) local = DateTime.MaxValue.Ticks;
            return new DateTime(local, DateTimeKind.Local);
        }
    }

    /// <summary>The device clock reads behind the mark: it was set back (or once ran far ahead).</summary>
    public static bool DeviceIsBehind
    {
        get
        {
            Observe();
            return DeviceClock.UtcNow.Ticks < mark;
        }
    }

    private static void Observe()
    {
        var w = World.Current;
        long device = DeviceClock.UtcNow.Ticks;
        double running = Time.unscaledTimeAsDouble;
        if (!ReferenceEquals(w, world))
        {
            world = w;
            mark = Stored();
            written = mark;
            seenAt = running;
        }
        double step = running - seenAt;
        seenAt = running;
        // Under a second back is a correction (a time server's step), not a clock set back: the
        // timers store whole seconds, so following it can pay less than a second early.
        if (device >= mark - TimeSpan.TicksPerSecond) mark = device;
        else if (step > 0) mark = Math.Min(DateTime.MaxValue.Ticks, mark + (long)(step * TimeSpan.TicksPerSecond));
        if (mark - written >= WriteEvery || !ProfileKeys.LatestUtcSeen.Exists) Write();
    }

    private static long Stored()
    {
        if (!ProfileKeys.LatestUtcSeen.TryRead(out var text)) return 0; // absent or tampered: the device clock is all there is
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long t) && t <= DateTime.MaxValue.Ticks ? t : 0;
    }

    // Read every frame by the timers and written about once a minute: spelled on the stack.
    private static void Write()
    {
        Span<char> text = stackalloc char[20];
        mark.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        ProfileKeys.LatestUtcSeen.WriteBookkeeping(text.Slice(0, n));
        written = mark;
    }
}
