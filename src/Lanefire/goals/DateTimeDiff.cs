using Lanefire.Core;
using Lanefire.Engine;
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

    /// <summary>Run by every menu start-up; only the first one in a new month resets anything.</summary>
    public void MonthResetHandle()
    {
        var now = DeviceClock.Now;
        if (!ProfileStore.HasEntry("previousMonth")) ProfileStore.WriteInt("previousMonth", now.Month);
        if (!ProfileStore.HasEntry("previousYear")) ProfileStore.WriteInt("previousYear", now.Year);
        if (now.Month == ProfileStore.ReadInt("previousMonth") && now.Year == ProfileStore.ReadInt("previousYear")) return;

        ProfileStore.WriteInt("previousMonth", now.Month);
        ProfileStore.WriteInt("previousYear", now.Year);
        ProfileStore.WriteInt("highScore", 0);
        ProfileStore.WriteInt("levelClearTargetScoreBronze", 1000);
        ProfileStore.WriteInt("levelClearScoreBronze", 0);
        ProfileStore.WriteInt("levelBronze", 1);
        ProfileStore.WriteInt("levelClearTargetScore", 1000);
        ProfileStore.WriteInt("levelClearScore", 0);
        ProfileStore.WriteInt("level", 1);
        Log.Write("Month reset " + now.Year + "-" + now.Month);
        if (uIHandler != null && uIHandler.isActiveAndEnabled) uIHandler.StartCoroutine(uIHandler.UpdateUser());
    }
}
