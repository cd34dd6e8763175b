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

/// <summary>A real number the profile keeps (the settings' sliders): its name as stored and the value a new profile reads.</summary>
public readonly record struct ProfileFloat(string Name, float Default)
{
    public float Read() => ProfileStore.ReadFloat(Name, Default);

    /// <summary>For a value that falls back to another one while missing (a volume to the older single volume).</summary>
    public float ReadOr(float fallback) => ProfileStore.ReadFloat(Name, fallback);

    public void Write(float value) => ProfileStore.WriteFloat(Name, value);
}

/// <summary>A text the profile keeps: its name as stored and the value a profile without it reads.</summary>
public readonly record struct ProfileText(string Name, string Default)
{
    public string Read() => ProfileStore.ReadText(Name, Default);

    /// <summary>For a caller that shows something else while the text is missing ("Guest" for no name).</summary>
    public string ReadOr(string fallback) => ProfileStore.ReadText(Name, fallback);

    public void Write(string value) => ProfileStore.WriteText(Name, value);

    public bool Exists => ProfileStore.HasEntry(Name);

    public void Delete() => ProfileStore.DeleteEntry(Name);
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
    /// <summary>The month (universal time) the boards' monthly reset last saw; "previous" is the stored spelling.</summary>
    public static readonly ProfileInt LatestMonth = new("previousMonth", 0);
    public static readonly ProfileInt LatestYear = new("previousYear", 0);
    /// <summary>How many logins and start-up syncs have gone through; the name is older than its use.</summary>
    public static readonly ProfileInt LoginCount = new("isDataSyncFirstTimeDone", 0);

    // Rewarded videos watched today, per currency (a daily limit holds them; the day is kept beside each, as name + "LastTime").
    public static readonly ProfileInt EarnKeys = new("EarnKeys", 0);
    public static readonly ProfileInt EarnCoins = new("EarnCoins", 0);
    public static readonly ProfileInt EarnGems = new("EarnGems", 0);

    // The free boosters a new player is given one of each.
    public static readonly ProfileInt FreeHeadStartCount = new("FreeHeadStartCount", 1);
    public static readonly ProfileInt FreePowerTimerCount = new("FreePowerTimerCount", 1);
    public static readonly ProfileInt FreeKillScoreCount = new("FreeKillScoreCount", 1);
    /// <summary>In the start-up panel's order: head start, power time, kill score.</summary>
    public static readonly ProfileInt[] BoosterStocks = { FreeHeadStartCount, FreePowerTimerCount, FreeKillScoreCount };

    // The settings. "Sensity" is the stored spelling.
    public static readonly ProfileFloat ControlSensitySlider = new("ControlSensitySlider", 1f);
    /// <summary>The one volume older profiles and the server know: the louder of music and effects.</summary>
    public static readonly ProfileFloat SoundVolume = new("SoundVolume", 1f);
    /// <summary>Read with the single <see cref="SoundVolume"/> as fallback.</summary>
    public static readonly ProfileFloat MusicVolume = new("MusicVolume", 1f);
    /// <summary>Read with the single <see cref="SoundVolume"/> as fallback.</summary>
    public static readonly ProfileFloat EffectsVolume = new("EffectsVolume", 1f);
    /// <summary>1 while all sound is off.</summary>
    public static readonly ProfileInt SoundMuted = new("SoundMuted", 0);

    // The account.
    public static readonly ProfileText UserId = new("user_id", "");
    public static readonly ProfileText UserName = new("username", "");
    public static readonly ProfileText FbId = new("fbID", "");
    public static readonly ProfileText DeviceToken = new("device_token", "");
    /// <summary>"yes" once the player has joined champion mode.</summary>
    public static readonly ProfileText Champion = new("BronzeEnable", "no");
    /// <summary>The number the player typed in the options; <see cref="Phone"/> is the account's, from the server.</summary>
    public static readonly ProfileText PhoneNo = new("phoneNo", "");
    public static readonly ProfileText Phone = new("phone", "");
    /// <summary>The name at the top of the board, shown beside the player's during a run.</summary>
    public static readonly ProfileText TopUserName = new("topUserName", "");

    /// <summary>When the key stock last began refilling (a date text); absent while the stock is full.</summary>
    public static readonly ProfileText KeysRefillFrom = new("lastTime", "");
}
