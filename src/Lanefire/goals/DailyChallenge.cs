using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>
/// The first version of the daily challenge clock. Kept only as an entry point for older callers:
/// it hands the completion to the live clock on the same object and keeps no state of its own.
/// </summary>
public class DailyChallenge : Component
{
    public void dailyChallenengeCompleted()
    {
        var clock = GetComponent<keyRefreshment2>();
        if (clock != null) clock.dailyChallenengeCompleted();
    }
}
