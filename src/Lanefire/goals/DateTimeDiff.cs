using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Goals;

/// <summary>The month reset, on the hub object: high score and both level tracks start again each calendar month.</summary>
public class DateTimeDiff : Component
{
    public UIHandler uIHandler;

    protected override void Awake()
    {
        if (uIHandler == null) uIHandler = GetComponent<UIHandler>();
    }

    /// <summary>
    /// Run by every menu start-up; only the first one in a month past the latest month this profile
    /// has seen resets anything. Months are UTC months, the boards' own: a reset at the local month
    /// start uploaded 0 onto the old month's board east of UTC and carried the old month's best onto
    /// the new one west of it. A clock set back (a dead battery's 1971, a wrong date) keeps the
    /// profile as it is and the latest month too, so setting it right again resets nothing either.
    /// A profile from before stored its local month here; read as a UTC month it moves over without
    /// a reset of its own (at most the few hours between the two month starts go either way).
    /// </summary>
    public void MonthResetHandle()
    {
        var now = DeviceClock.UtcNow;
        if (!ProfileKeys.LatestMonth.Exists) ProfileKeys.LatestMonth.Write(now.Month);
        if (!ProfileKeys.LatestYear.Exists) ProfileKeys.LatestYear.Write(now.Year);
        if (!IsPastLatestMonth(now, ProfileKeys.LatestYear.Read(), ProfileKeys.LatestMonth.Read())) return;

        ProfileKeys.LatestMonth.Write(now.Month);
        ProfileKeys.LatestYear.Write(now.Year);
        ProfileKeys.HighScore.Write(0);
        foreach (var track in new[] { LevelTrack.Champion, LevelTrack.Normal })
        {
            track.TargetKey.Write(LevelTrack.FirstTarget);
            track.ClearKey.Write(0);
            track.LevelKey.Write(1);
        }
        Log.Write("Month reset " + now.Year + "-" + now.Month);
        if (uIHandler != null && uIHandler.isActiveAndEnabled) uIHandler.StartCoroutine(uIHandler.UpdateUser());
    }

    /// <summary>Whether <paramref name="utcNow"/>'s month comes after the given one (a month read back as 0, tampered, is long past).</summary>
    public static bool IsPastLatestMonth(DateTime utcNow, int latestYear, int latestMonth) =>
        utcNow.Year * 12L + utcNow.Month > latestYear * 12L + latestMonth;
}
