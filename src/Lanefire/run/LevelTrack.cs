using Lanefire.Core;

namespace Lanefire.Run;

/// <summary>
/// One of the two level tracks a run's total feeds: the normal one, or the champion one for runs
/// started with the champion board on screen. Each keeps its level, the score gathered toward the
/// next level and the score that clears it (1000 at first, 5 % more per level).
/// </summary>
public readonly struct LevelTrack
{
    public const int FirstTarget = ProfileKeys.FirstLevelTarget;

    public readonly ProfileInt LevelKey, ClearKey, TargetKey;

    private LevelTrack(ProfileInt level, ProfileInt clear, ProfileInt target) { LevelKey = level; ClearKey = clear; TargetKey = target; }

    public static readonly LevelTrack Normal = new(ProfileKeys.Level, ProfileKeys.LevelClearScore, ProfileKeys.LevelClearTarget);
    public static readonly LevelTrack Champion = new(ProfileKeys.LevelBronze, ProfileKeys.LevelClearScoreBronze, ProfileKeys.LevelClearTargetBronze);

    public static LevelTrack For(bool champion) => champion ? Champion : Normal;

    public int Level => LevelKey.Read();
    public int ClearScore => ClearKey.Read();
    public int TargetScore => TargetKey.Read();

    /// <summary>The target after a clear: 5 % more, rounded down (1000 → 1050 → 1102).</summary>
    public static int NextTarget(int target) => (int)Math.Min(int.MaxValue, target + (long)target * 5 / 100);
}
