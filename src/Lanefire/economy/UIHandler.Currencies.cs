using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// Currencies on the top bar and the daily earn limits.
public partial class UIHandler
{
    public void SetTopBarValues()
    {
        keyTopBarText.text = ProfileStore.ReadInt("key", 6).ToString();
        coinTopBarText.text = ProfileStore.ReadInt("coins", 0).ToString();
        gemsTopBarText.text = ProfileStore.ReadInt("gems", 25).ToString();
    }

    private static readonly DateTime EarnEpoch = new(2000, 1, 1, 0, 0, 0);

    /// <summary>Five rewarded videos per currency per day; the count resets on the first start-up of a new day.</summary>
    private void ResetDailyEarnLimits()
    {
        foreach (var (counter, lastKey, panel) in new[] { ("EarnKeys", "EarnKeysLastTime", buyKeysPanel), ("EarnCoins", "EarnCoinsLastTime", buyCoinsPanel), ("EarnGems", "EarnGemsLastTime", buyGemsPanel) })
        {
            var last = ParseLocalDate(ProfileStore.ReadText(lastKey, DateText(EarnEpoch)), EarnEpoch);
            var today = DeviceClock.Now.Date;
            if (today > last)
            {
                ProfileStore.WriteInt(counter, 0);
                ProfileStore.WriteText(lastKey, DateText(today));
            }
            if (ProfileStore.ReadInt(counter) >= 5 && panel != null && panel.transform.childCount > 0)
            {
                var earn = panel.transform.GetChild(panel.transform.childCount - 1).gameObject.GetComponent<UIButton>();
                if (earn != null) earn.interactable = false;
            }
        }
    }

    /// <summary>Local date-times are kept as invariant "yyyy-MM-dd HH:mm:ss" texts.</summary>
    public static string DateText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    public static DateTime ParseLocalDate(string text, DateTime fallback)
        => DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeLocal, out var t) ? t : fallback;
}
