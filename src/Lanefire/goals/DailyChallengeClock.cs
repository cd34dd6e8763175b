using System.Globalization;
using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Goals;

/// <summary>
/// The daily challenge's clock, on the hub object. Day N opens one day after the previous day was
/// completed (day 2 at once after day 1) and stays open for a day; missing it steps back a day.
/// The reference instant is kept as the tick count of a local instant, written as a duration text.
/// </summary>
public partial class keyRefreshment2 : Component
{
    public UIText timerText;
    public TimeSpan interval;
    public TimeSpan nextRemainingTime;
    public TimeSpan nextExpireTime;
    public TimeSpan lastTime2;
    /// <summary>Parent of the day tiles; each tile is named by its day number.</summary>
    public GameObject parentObj;
    /// <summary>A challenge is open: the spawner sends a helicopter only then.</summary>
    public bool isDailyChallegeActive;
    public UIHandler uIHandler;

    public const int LastDay = 5;
    private static readonly TimeSpan Day = TimeSpan.FromSeconds(86400);
    private static readonly Color TileOpen = Color.White;
    private static readonly Color TileIdle = new(0, 0, 1, 1);

    // What the panel shows is rebuilt only when it changes, not every frame.
    private int shownDay = int.MinValue, shownState = -1, shownSeconds = -1;
    private string shownDayText = "";

    protected override void Awake()
    {
        if (uIHandler == null) uIHandler = GetComponent<UIHandler>();
    }

    protected override void Start()
    {
        if (!ProfileKeys.ChallengeCount.Exists) ProfileKeys.ChallengeCount.Write(1);
        interval = Day;
        nextExpireTime = TimeSpan.Zero;
        if (!ProfileKeys.ChallengeReference.Exists) WriteReference(ClockMark.Now);
    }

    protected override void Update() => Tick();

    /// <summary>One step of the clock: open, closed or missed, the countdown line and the tiles.</summary>
    public void Tick()
    {
        int n = ProfileKeys.ChallengeCount.Read();
        if (n <= 1)
        {
            isDailyChallegeActive = true;
            Show(n, 0, TimeSpan.Zero);
            return;
        }

        // Counted from the latest time the game has seen: a clock set back and forward again neither
        // re-opens nor re-pays a day.
        var now = ClockMark.Now;
        lastTime2 = ReadReference(now);
        if (lastTime2.Ticks - now.Ticks > StoredInstant.SetBackLimit.Ticks)
        {
            // Stored by a clock that was far ahead (one start in 2100 would close the challenge until
            // then): the day starts again from now, as the key timer does. It can only wait longer, never pay twice.
            WriteReference(now);
            lastTime2 = new TimeSpan(now.Ticks);
        }
        // A reference up to a day ahead is a move west (the reference is local time): it is kept, the
        // challenge stays closed and the wait shown is never longer than a day.
        var elapsed = new TimeSpan(Math.Max(0, now.Ticks - lastTime2.Ticks));
        if (elapsed <= Day)
        {
            isDailyChallegeActive = false;
            nextRemainingTime = Day - elapsed;
            nextExpireTime = TimeSpan.Zero;
            Show(n, 1, nextRemainingTime);
        }
        else if (elapsed < Day + Day)
        {
            isDailyChallegeActive = true;
            nextExpireTime = Day + Day - elapsed;
            Show(n, 2, nextExpireTime);
        }
        else
        {
            // Missed: the day before opens again at once, for one day.
            ProfileKeys.ChallengeCount.Write(n - 1);
            WriteReference(now - Day);
            nextExpireTime = TimeSpan.Zero;
        }
    }

    /// <summary>Called by the helicopter when a player's bullet brings it down.</summary>
    public void dailyChallenengeCompleted()
    {
        // A helicopter that outlives the window, or two bullets landing in one step, must not pay again.
        if (!isDailyChallegeActive)
        {
            Log.Write("dailyChallenengeCompleted ignored: no challenge open");
            return;
        }
        isDailyChallegeActive = false;

        int n = ProfileKeys.ChallengeCount.Read();
        if (n < LastDay) ProfileKeys.Coins.Write(ProfileKeys.Coins.Read() + 100 * n);
        else ProfileKeys.Gems.Write(ProfileKeys.Gems.Read() + 5);
        ShowReward(RewardTexts[n], gems: n >= LastDay);
        if (uIHandler != null)
        {
            uIHandler.SetTopBarValues();
            if (uIHandler.missionManager != null) uIHandler.missionManager.DailyChalllangeCompleted(n);
        }
        if (n < LastDay) ProfileKeys.ChallengeCount.Write(n + 1);
        // The next day opens when this one would have closed (at once after day 1, which never closes).
        WriteReference(ClockMark.Now - Day + nextExpireTime);
        Log.Write(CompletedLines[n]);
    }

    // Each day's texts are spelled with the scene, not when a helicopter falls in the middle of a run.
    private static readonly NumberedTexts RewardTexts = new(LastDay, n => n < LastDay ? $"Daily Challenge {n} Completed\nGet {100 * n} coins" : $"Daily Challenge {n} Completed\nGet 5 gems"),
        CompletedLines = new(LastDay, n => $"Daily Challenge {n} Completed"),
        DayNumbers = new(LastDay, n => n.ToString(CultureInfo.InvariantCulture));

    // The card takes its turn with the other pop-ups: never over another, a dialog or the revive offer.
    private void ShowReward(string message, bool gems)
    {
        if (uIHandler == null) return;
        if (uIHandler.keyDisplayPanelObj != null) uIHandler.ShowRewardPanel(message, gems ? "ui/gem" : "ui/coin");
        else uIHandler.topPopUpAnimationList.Add(message);
    }

    // ---- the reference instant ----

    public static string ReferenceText(DateTime instant) => new TimeSpan(instant.Ticks).ToString("c", CultureInfo.InvariantCulture);

    // The reference is rewritten when a helicopter falls mid-run and read every frame, so it goes
    // to the store and comes back as characters, never as a new string.
    private static void WriteReference(DateTime instant)
    {
        var value = new TimeSpan(instant.Ticks);
        Span<char> text = stackalloc char[ReferenceRoom];
        value.TryFormat(text, out int n, "c", CultureInfo.InvariantCulture);
        ProfileKeys.ChallengeReference.Write(text.Slice(0, n));
        // Known without reading it back: the text spells these ticks exactly.
        Remember(text.Slice(0, n), value);
    }

    /// <summary>A text that is not a duration (the first clock wrote a date-time) is replaced by now.</summary>
    private static TimeSpan ReadReference(DateTime now)
    {
        if (TryReadReference(out var r)) return r;
        WriteReference(now);
        return TryReadReference(out r) ? r : new TimeSpan(now.Ticks);
    }

    // The longest "c" duration ("-10675199.02:48:05.4775808") with room to spare.
    private const int ReferenceRoom = 32;
    // The clock reads the reference every frame and duration parsing is slow: the text read last
    // time is only parsed again once it changes.
    private static readonly char[] parsedText = new char[ReferenceRoom];
    private static int parsedLength = -1;
    private static TimeSpan parsedValue;

    private static void Remember(ReadOnlySpan<char> text, TimeSpan value)
    {
        if (text.Length > parsedText.Length) { parsedLength = -1; return; }
        text.CopyTo(parsedText);
        parsedLength = text.Length;
        parsedValue = value;
    }

    private static bool TryReadReference(out TimeSpan value)
    {
        if (!ProfileKeys.ChallengeReference.TryRead(out var text)) text = default; // a failed check reads as empty, like any text
        if (parsedLength >= 0 && text.SequenceEqual(parsedText.AsSpan(0, parsedLength))) { value = parsedValue; return true; }
        if (!TimeSpan.TryParseExact(text, "c", CultureInfo.InvariantCulture, out value)) return false;
        Remember(text, value);
        return true;
    }

    // ---- the panel ----

    /// <summary>State 0: day 1 (always open), 1: closed, 2: open with a deadline.</summary>
    private void Show(int day, int state, TimeSpan left)
    {
        int seconds = state == 0 ? 0 : (int)(left.Ticks / TimeSpan.TicksPerSecond);
        bool dayChanged = day != shownDay;
        if (dayChanged) shownDayText = DayNumbers[day];
        if (dayChanged || state != shownState || seconds != shownSeconds)
        {
            // Formatted into the label: the countdown changes every second the panel is up.
            if (timerText == null) { }
            else if (state == 0) timerText.SetText($"Day {day}");
            else timerText.SetText($"Day {day} will {(state == 1 ? "start" : "expire")} in {left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}");
            shownSeconds = seconds;
        }
        if (dayChanged || (state == 1) != (shownState == 1)) PaintTiles(day, state != 1);
        shownDay = day;
        shownState = state;
    }

    /// <summary>Hours of the day, minutes and seconds, two digits each; whole days are not shown.</summary>
    public static string Clock(TimeSpan t) => t.Hours.ToString("00") + ":" + t.Minutes.ToString("00") + ":" + t.Seconds.ToString("00");

    private void PaintTiles(int day, bool open)
    {
        if (parentObj == null) return;
        var tiles = parentObj.transform;
        for (int i = 0; i < tiles.childCount; i++)
        {
            var tile = tiles.GetChild(i);
            bool today = open && tile.gameObject.name == shownDayText;
            var img = tile.gameObject.GetComponent<UIImage>();
            if (img != null) img.color = today ? TileOpen : TileIdle;
            tile.localScale = today ? new Vector3(1, 1.15f, 1) : Vector3.One;
            // Days below the current one are behind the player: they carry a check.
            var check = tile.Find("Check");
            if (check != null && int.TryParse(tile.gameObject.name, out int d)) check.gameObject.SetActive(d < day);
        }
    }
}
