using Lanefire.Core;

namespace Lanefire.Run;

/// <summary>
/// One of the two level tracks a run's total feeds: the normal one, or the champion one for runs
/// started with the champion board on screen. Each keeps its level, the score gathered toward the
/// next level and the score that clears it (1000 at first, 5 % more per level).
/// </summary>
public readonly struct LevelTrack
{
    public const int FirstTarget = 1000;

    public readonly string LevelKey, ClearKey, TargetKey;

    private LevelTrack(string level, string clear, string target) { LevelKey = level; ClearKey = clear; TargetKey = target; }

    public static readonly LevelTrack Normal = new(ProfileKeys.Level.Name, "levelClearScore", "levelClearTargetScore");
    public static readonly LevelTrack Champion = new(ProfileKeys.LevelBronze.Name, "levelClearScoreBronze", "levelClearTargetScoreBronze");

    public static LevelTrack For(bool champion) => champion ? Champion : Normal;

    public int Level => ProfileStore.ReadInt(LevelKey, 1);
    public int ClearScore => ProfileStore.ReadInt(ClearKey, 0);
    public int TargetScore => ProfileStore.ReadInt(TargetKey, FirstTarget);

    /// <summary>The target after a clear: 5 % more, rounded down (1000 → 1050 → 1102).</summary>
    public static int NextTarget(int target) => (int)Math.Min(int.MaxValue, target + (long)target * 5 / 100);
}
