using Lanefire.Core;

namespace Lanefire.Goals;

// Missions met by stored state rather than by counted events: upgrades, cars, level, high score.
public partial class MissionManager
{
    /// <summary>Only the car in use counts: levels bought for another car wait until it is selected.</summary>
    public void UpgradeCheck()
    {
        int set = CurrentSet;
        for (int s = 1; s <= 3; s++)
        {
            var m = MissionAt(set, s);
            int part = m.UpgradeSlot;
            if (part == 0 || IsSlotDone(s)) continue;
            int car = ProfileKeys.CarSelected.Read();
            int level = ProfileKeys.CarUpgrade(car, part).Read();
            if (level < m.target) continue;
            SetCounter(s, Counter(s) + m.target);
            if (CompleteSlot(s, m)) return;
        }
    }

    /// <summary>Owning a higher car does not count for a lower one.</summary>
    public void UpgradeCarCheck()
    {
        int set = CurrentSet;
        int s = SlotOf(set, MissionKind.CarUnlock);
        if (s == 0 || IsSlotDone(s)) return;
        var m = MissionAt(set, s);
        if (ProfileKeys.CarUnlocked(m.target).Read() != "yes") return;
        SetCounter(s, Counter(s) + 1);
        CompleteSlot(s, m);
    }

    /// <summary>"Complete level N" is met once level N is cleared, that is at level N + 1.</summary>
    public void LevelCheck()
    {
        int set = CurrentSet;
        int s = SlotOf(set, MissionKind.Level);
        if (s == 0 || IsSlotDone(s)) return;
        var m = MissionAt(set, s);
        int level = ProfileKeys.Level.Read();
        SetCounter(s, level);
        if (level > m.target) CompleteSlot(s, m);
    }

    /// <summary>The caller has already seen the run beat the stored high score.</summary>
    public void BeatHighScoreCheck()
    {
        int set = CurrentSet;
        int s = SlotOf(set, MissionKind.HighScore);
        if (s == 0 || IsSlotDone(s)) return;
        SetCounter(s, 1);
        CompleteSlot(s, MissionAt(set, s));
    }
}
