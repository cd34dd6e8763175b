namespace Lanefire.Core;

/// <summary>
/// A whole number the profile keeps: its name as stored and the value a new profile reads.
/// The name is what saved profiles and the server hold, so it never changes, odd spellings included.
/// </summary>
public readonly record struct ProfileInt(string Name, int Default)
{
    public int Read() => ProfileStore.ReadInt(Name, Default);

    /// <summary>
    /// For the few callers that have always fallen back to something other than the default (the key
    /// count read as 0 when its check fails, say): keeping their fallback keeps their behaviour.
    /// </summary>
    public int ReadOr(int fallback) => ProfileStore.ReadInt(Name, fallback);

    public void Write(int value) => ProfileStore.WriteInt(Name, value);

    public bool Exists => ProfileStore.HasEntry(Name);
}

/// <summary>
/// The profile's most used values, each with the default a new player starts with. The synced ones
/// also appear in the upload form's field table (online/Backend.cs), which takes its defaults from here.
/// </summary>
public static class ProfileKeys
{
    // Currencies.
    public static readonly ProfileInt Keys = new("key", 6);
    public static readonly ProfileInt Coins = new("coins", 0);
    public static readonly ProfileInt Gems = new("gems", 25);

    // Progress and counters.
    public static readonly ProfileInt CarSelected = new("CarSelected", 1);
    public static readonly ProfileInt HighScore = new("highScore", 0);
    public static readonly ProfileInt Level = new("level", 1);
    /// <summary>The champion mode's level.</summary>
    public static readonly ProfileInt LevelBronze = new("levelBronze", 1);
    /// <summary>The daily challenge's day.</summary>
    public static readonly ProfileInt ChallengeCount = new("challengeCount", 1);
    public static readonly ProfileInt MissionIndex = new("MissionIndex", 1);
    /// <summary>How far the tutorial has gone; 0 shows it from the start.</summary>
    public static readonly ProfileInt HelpScreen = new("HelpScreen", 0);
}
