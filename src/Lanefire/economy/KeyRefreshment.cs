using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Economy;

/// <summary>
/// The key timer on the hub object: below six keys, one key comes back every ten minutes of wall
/// clock, counted from the instant stored as "lastTime", so time spent with the game closed counts
/// too. It also draws the stock as six key icons and the countdown.
/// </summary>
public class KeyRefreshment : Component
{
    public const int FullStock = 6;

    /// <summary>Parent of the six key slots; the first child of slot i is key icon i.</summary>
    public Transform keyParentTransform;
    /// <summary>"Full" or the countdown.</summary>
    public UIText timerText;
    /// <summary>The key count beside the icons (written with the top bar).</summary>
    public UIText keyText;
    public TimeSpan interval = TimeSpan.FromMinutes(10);
    public TimeSpan nextRemainingTime;
    public DateTime lastTime;
    public UIHandler uiHandler;

    // The countdown text is rebuilt only when the second it shows changes.
    private long shownSeconds = long.MinValue;
    // The stock the icons show, so a balance written elsewhere without a redraw is still drawn.
    private int drawnKeys = -1;
    // The last "lastTime" text parsed, and what it gave.
    private string parsedText;
    private DateTime parsedTime;
    private bool parsedOk;

    protected override void Start()
    {
        if (!ProfileKeys.Keys.Exists) ProfileKeys.Keys.Write(FullStock);
        interval = TimeSpan.FromMinutes(10);
        uiHandler = GetComponent<UIHandler>();
        RefreshKeyInfo();
    }

    /// <summary>Redraws the key icons and "Full", then the top bar.</summary>
    public void RefreshKeyInfo()
    {
        int keys = ProfileKeys.Keys.ReadOr(FullStock);
        DrawIcons(keys);
        if (keys > FullStock - 1) ShowFull();
        if (uiHandler != null) uiHandler.SetTopBarValues();
    }

    private void DrawIcons(int keys)
    {
        drawnKeys = keys;
        if (keyParentTransform != null)
            for (int i = 0; i < FullStock && i < keyParentTransform.childCount; i++)
            {
                var slot = keyParentTransform.GetChild(i);
                if (slot.childCount > 0) slot.GetChild(0).gameObject.SetActive(i < keys);
            }
    }

    private void ShowFull()
    {
        if (timerText != null) timerText.text = "Full";
        shownSeconds = long.MinValue;
    }

    protected override void Update()
    {
        int keys = ProfileKeys.Keys.ReadOr(0);
        if (keys != drawnKeys) RefreshKeyInfo();
        if (keys <= FullStock - 1) RefillCheck();
        if (uiHandler != null && keyText != null && uiHandler.keyTopBarText != null && keyText.text != uiHandler.keyTopBarText.text)
            uiHandler.SetTopBarValues();
    }

    private void RefillCheck()
    {
        // Counted from the latest time the game has seen, never the device clock set back: going
        // back and forward again would pay the same minutes twice.
        var now = ClockMark.Now;
        if (!ProfileKeys.KeysRefillFrom.Exists) ProfileKeys.KeysRefillFrom.Write(UIHandler.DateText(now));
        // Read every frame while keys are short: the text is parsed again only when it is another
        // string (an unchanged profile reads back the very same one), and one that does not parse
        // stands for now, as always.
        string stored = ProfileKeys.KeysRefillFrom.Read();
        if (!ReferenceEquals(stored, parsedText))
        {
            parsedOk = UIHandler.TryParseLocalDate(stored, out parsedTime);
            parsedText = stored;
        }
        lastTime = parsedOk ? parsedTime : now;
        var elapsed = now - lastTime;
        if (elapsed < TimeSpan.Zero && StoredInstant.FromAWrongClock(lastTime, now))
        {
            // Stored by a clock that was far ahead then (not one set back now): waiting for it would
            // lock the keys away for as long, so the interval starts again from now.
            ProfileKeys.KeysRefillFrom.Write(UIHandler.DateText(now));
            elapsed = TimeSpan.Zero;
        }
        // A clock set back keeps "lastTime" and the wait shown follows the device's clock as it reads,
        // never longer than one interval.
        var shown = DeviceClock.Now < now ? DeviceClock.Now - lastTime : elapsed;
        nextRemainingTime = interval - shown;
        if (nextRemainingTime > interval) nextRemainingTime = interval;

        if (elapsed > interval)
        {
            // Whatever is left beyond the whole intervals is dropped: the next interval starts now.
            ProfileKeys.KeysRefillFrom.Write(UIHandler.DateText(now));
            long whole = WholeIntervals(elapsed, interval);
            int keys = ProfileKeys.Keys.ReadOr(0);
            long total = keys + Math.Min(whole, FullStock);
            ProfileKeys.Keys.Write(total > FullStock - 1 ? FullStock : (int)total);
            RefreshKeyInfo();
            nextRemainingTime = interval;
            if (total < FullStock) ShowCountdown(interval);
            return;
        }
        ShowCountdown(nextRemainingTime);
    }

    /// <summary>How many whole intervals fit strictly inside <paramref name="elapsed"/> (ten minutes exactly gives none).</summary>
    public static long WholeIntervals(TimeSpan elapsed, TimeSpan interval)
    {
        if (elapsed <= TimeSpan.Zero || interval <= TimeSpan.Zero) return 0;
        return (elapsed.Ticks - 1) / interval.Ticks;
    }

    /// <summary>The countdown as the panel shows it, e.g. "Replenish in 06:40".</summary>
    public static string CountdownText(TimeSpan remaining) =>
        "Replenish in " + remaining.Minutes.ToString("00") + ":" + remaining.Seconds.ToString("00");

    private void ShowCountdown(TimeSpan remaining)
    {
        if (timerText == null) return;
        long seconds = (long)Math.Floor(remaining.TotalSeconds);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        // Formatted into the label (as CountdownText spells it): it changes every second.
        timerText.SetText($"Replenish in {remaining.Minutes:00}:{remaining.Seconds:00}");
    }
}
