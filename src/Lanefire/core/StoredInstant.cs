namespace Lanefire.Core;

/// <summary>
/// Instants the profile keeps (the key timer's start, the daily challenge's reference) can end up
/// ahead of the device clock: the clock was set back, or it was far ahead when they were stored.
/// </summary>
public static class StoredInstant
{
    /// <summary>How far back a clock may plausibly be set (time zones, a correction, a day's cheat).</summary>
    public static readonly TimeSpan SetBackLimit = TimeSpan.FromDays(1);

    /// <summary>True when <paramref name="stored"/> is further ahead of <paramref name="now"/> than a clock
    /// set back explains: it was stored by a wrong clock, and waiting for it would lock the player out.</summary>
    public static bool FromAWrongClock(DateTime stored, DateTime now) => stored.Ticks - now.Ticks > SetBackLimit.Ticks;
}
