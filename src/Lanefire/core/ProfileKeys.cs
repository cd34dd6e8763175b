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
/// A text read every frame and rewritten mid-run, kept as characters: reading or rewriting it makes
/// no string. A failed check reads as absent, as with any text.
/// </summary>
public readonly record struct ProfileChars(string Name)
{
    public bool TryRead(out ReadOnlySpan<char> value) => ProfileStore.TryReadChars(Name, out value);

    public void Write(ReadOnlySpan<char> value) => ProfileStore.WriteChars(Name, value);

    /// <summary>Signed without a random draw, for a text the game rewrites on a timer (seeded sessions keep their draws).</summary>
    public void WriteBookkeeping(ReadOnlySpan<char> value) => ProfileStore.WriteBookkeeping(Name, value);

    public bool Exists => ProfileStore.HasEntry(Name);
}

/// <summary>
/// Every value the profile keeps, each with the default a new player starts with: no other game file
/// spells a stored name. The synced ones also appear in the upload form's field table
/// (online/Backend.cs), which takes its names and defaults from here. Keys that come in families
/// (per car, per mission slot) are made once, when the table is: bullets, the garage and the
/// mission hooks read them many times a run, and a name spelled at each read would be garbage.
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

    /// <summary>The daily challenge's reference instant, a duration text read every frame.</summary>
    public static readonly ProfileChars ChallengeReference = new("lastTime2");
    /// <summary>The latest universal time the game has seen, in ticks (the clock mark).</summary>
    public static readonly ProfileChars LatestUtcSeen = new("latestUtcSeen");

    /// <summary>The day each currency's rewarded videos were last counted from (a date text).</summary>
    public static readonly ProfileText EarnKeysDay = new("EarnKeysLastTime", "");
    public static readonly ProfileText EarnCoinsDay = new("EarnCoinsLastTime", "");
    public static readonly ProfileText EarnGemsDay = new("EarnGemsLastTime", "");

    // The two level tracks: the score gathered toward the next level and the score that clears it.
    public const int FirstLevelTarget = 1000;
    public static readonly ProfileInt LevelClearScore = new("levelClearScore", 0);
    public static readonly ProfileInt LevelClearTarget = new("levelClearTargetScore", FirstLevelTarget);
    public static readonly ProfileInt LevelClearScoreBronze = new("levelClearScoreBronze", 0);
    public static readonly ProfileInt LevelClearTargetBronze = new("levelClearTargetScoreBronze", FirstLevelTarget);

    // The pick-ups' levels, shared by every car.
    public static readonly ProfileInt BoostLevel = new("Boost_Upgrade", 0);
    public static readonly ProfileInt DoubleShotLevel = new("DoubleShoot_Upgrade", 0);
    public static readonly ProfileInt MagnetLevel = new("Magnet_Upgrade", 0);
    public static readonly ProfileInt ScoreMultiplierLevel = new("ScoreMultiplier_Upgrade", 0);
    public static readonly ProfileInt RepairLevel = new("Repair_Upgrade", 0);

    // The achievements: progress toward the next tier (-1 marks one no event may change) and tiers paid.
    public static readonly ProfileInt ProfessionalDriver = new("Acm_ProfessionalDriver", 0);
    public static readonly ProfileInt ProfessionalDriverTier = new("Acm_ProfessionalDriverCounter", 0);
    public static readonly ProfileInt RoadWarrior = new("Acm_RoadWarrior", 0);
    public static readonly ProfileInt RoadWarriorTier = new("Acm_RoadWarriorCounter", 0);
    public static readonly ProfileInt TheCollector = new("Acm_TheCollector", 0);
    public static readonly ProfileInt TheCollectorTier = new("Acm_TheCollectorCounter", 0);
    public static readonly ProfileInt DefensiveDriving = new("Acm_DefensiveDriving", 0);
    public static readonly ProfileInt DefensiveDrivingTier = new("Acm_DefensiveDrivingCounter", 0);
    public static readonly ProfileInt Globetrotter = new("Acm_Globetrotter", 0);
    public static readonly ProfileInt GlobetrotterTier = new("Acm_GlobetrotterCounter", 0);

    // Bookkeeping of the online side.
    /// <summary>The key gifts already added to the stock, as comma-separated gift numbers; absent when none wait.</summary>
    public static readonly ProfileText GiftsApplied = new("GiftsApplied", "");
    /// <summary>"yes" while a change of the profile has not reached the server.</summary>
    public static readonly ProfileText UploadPending = new("UploadPending", "no");

    // ---- families ----

    public const int MissionSlots = 3;
    private static readonly ProfileInt[] missionCounters = PerSlot(MissionSlots, s => new ProfileInt("Counter" + s, 0));
    private static readonly ProfileText[] missionDone = PerSlot(MissionSlots, s => new ProfileText("MissionCompletePart" + s, "no"));

    /// <summary>The progress of mission slot 1–3 of the current set.</summary>
    public static ProfileInt MissionCounter(int slot) => missionCounters[slot - 1];

    /// <summary>"yes" once mission slot 1–3 of the current set is done.</summary>
    public static ProfileText MissionDone(int slot) => missionDone[slot - 1];

    private const int CarCount = Lanefire.Economy.GarageRules.CarCount;
    private const int UpgradeCount = Lanefire.Economy.GarageRules.UpgradeCount;
    private static readonly ProfileText[] carUnlocked = PerSlot(CarCount, car => new ProfileText("Car" + car + "_Unlocked", "no"));
    private static readonly ProfileInt[] carColour = PerSlot(CarCount, car => new ProfileInt("Car" + car + "_Color", 1));
    private static readonly ProfileInt[][] carUpgrades =
        PerSlot(CarCount, car => PerSlot(UpgradeCount, u => new ProfileInt("Car" + car + "_Upgrade" + u, 0)));

    private static bool IsCar(int car) => car >= 1 && car <= CarCount;

    // A car number from outside the garage (a corrupt choice) still names a key, as it always has; it is
    // spelled when asked for, as nothing in play asks for one.

    /// <summary>"yes" once car 1–10 is the player's.</summary>
    public static ProfileText CarUnlocked(int car) => IsCar(car) ? carUnlocked[car - 1] : new("Car" + car + "_Unlocked", "no");

    /// <summary>The colour (1–6) car 1–10 is painted.</summary>
    public static ProfileInt CarColour(int car) => IsCar(car) ? carColour[car - 1] : new("Car" + car + "_Color", 1);

    /// <summary>The level of part 1–4 (front, side, main weapon, armour) of car 1–10.</summary>
    public static ProfileInt CarUpgrade(int car, int upgrade) =>
        IsCar(car) && upgrade >= 1 && upgrade <= UpgradeCount ? carUpgrades[car - 1][upgrade - 1] : new("Car" + car + "_Upgrade" + upgrade, 0);

    // Entry n - 1 is member n of the family.
    private static T[] PerSlot<T>(int count, Func<int, T> make)
    {
        var entries = new T[count];
        for (int n = 1; n <= count; n++) entries[n - 1] = make(n);
        return entries;
    }
}
