namespace Lanefire.Run;

/// <summary>A rival on the board: who, and their score.</summary>
public sealed record LeaderboardPlayer(string name, int score);
