using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The three currencies: the top bar that shows them, the daily earn limits, the rewards of a
// watched video, gems converted into keys or coins, and gems added by gifts.
public partial class UIHandler
{
    /// <summary>The key timer on this object: the six key icons and the refill countdown.</summary>
    public KeyRefreshment keyRefreshment;

    /// <summary>The reward message panel's text (its child 0's child 0).</summary>
    private UIImage RewardPanelIcon => keyDisplayPanelObj.transform.GetChild(0).Find("Star")?.gameObject.GetComponent<UIImage>();
    private UIText RewardPanelText => keyDisplayPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();

    public void SetTopBarValues()
    {
        // Spelled into the labels: a daily challenge won mid-run refreshes the bar.
        int keys = ProfileKeys.Keys.Read();
        keyTopBarText.SetText($"{keys}");
        coinTopBarText.SetText($"{ProfileKeys.Coins.Read()}");
        gemsTopBarText.SetText($"{ProfileKeys.Gems.Read()}");
        if (keyRefreshment != null && keyRefreshment.keyText != null) keyRefreshment.keyText.SetText($"{keys}");
    }

    private static readonly DateTime EarnEpoch = new(2000, 1, 1, 0, 0, 0);

    /// <summary>Five rewarded videos per currency per day; the count resets on the first start-up of a new day.</summary>
    private void ResetDailyEarnLimits()
    {
        ResetDailyEarnLimit(ProfileKeys.EarnKeys, ProfileKeys.EarnKeysDay, buyKeysPanel);
        ResetDailyEarnLimit(ProfileKeys.EarnCoins, ProfileKeys.EarnCoinsDay, buyCoinsPanel);
        ResetDailyEarnLimit(ProfileKeys.EarnGems, ProfileKeys.EarnGemsDay, buyGemsPanel);
    }

    private void ResetDailyEarnLimit(ProfileInt counter, ProfileText lastDay, GameObject panel)
    {
        var last = ParseLocalDate(lastDay.ReadOr(DateText(EarnEpoch)), EarnEpoch);
        // The day of the latest time the game has seen: a clock moved between two days opens each once.
        var today = ClockMark.Now.Date;
        if (today > last)
        {
            counter.Write(0);
            lastDay.Write(DateText(today));
        }
        else if (StoredInstant.FromAWrongClock(last, today))
        {
            // Written by a clock that was far ahead: the day's videos stay spent, but only until
            // tomorrow rather than until that far date. A day ahead at most is a move west across
            // midnight: that day stays the last one, or its videos would come back twice.
            lastDay.Write(DateText(today));
        }
        // A new day opens a button that yesterday's fifth video closed; the game may not have been restarted since.
        SetEarnButtonInteractable(panel, counter.Read() < DailyEarnLimit);
    }

    public const int DailyEarnLimit = 5;

    /// <summary>A buy panel's earn button is its last child.</summary>
    public static UIButton EarnButtonOf(GameObject panel)
    {
        if (panel == null || panel.transform.childCount == 0) return null;
        return panel.transform.GetChild(panel.transform.childCount - 1).gameObject.GetComponent<UIButton>();
    }

    private static void SetEarnButtonInteractable(GameObject panel, bool interactable)
    {
        var earn = EarnButtonOf(panel);
        if (earn != null) earn.interactable = interactable;
    }

    /// <summary>Local date-times are kept as invariant "yyyy-MM-dd HH:mm:ss" texts.</summary>
    public static string DateText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    public static DateTime ParseLocalDate(string text, DateTime fallback) => TryParseLocalDate(text, out var t) ? t : fallback;

    public static bool TryParseLocalDate(string text, out DateTime time)
        => DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeLocal, out time);

    // ---- rewards of a video watched to the end ----

    public void EarnedKeys()
    {
        Log.Write(nameof(EarnedKeys));
        ProfileKeys.Keys.Write(ProfileKeys.Keys.ReadOr(0) + 1);
        GrantVideoReward("Get One key\n ", ProfileKeys.EarnKeys, buyKeysPanel, "ui/key");
        if (keyRefreshment != null) keyRefreshment.RefreshKeyInfo();
    }

    public void EarnedCoins()
    {
        Log.Write(nameof(EarnedCoins));
        ProfileKeys.Coins.Write(ProfileKeys.Coins.Read() + 100);
        GrantVideoReward("Get 100 coins\n ", ProfileKeys.EarnCoins, buyCoinsPanel, "ui/coin");
    }

    public void EarnedGems()
    {
        Log.Write(nameof(EarnedGems));
        ProfileKeys.Gems.Write(ProfileKeys.Gems.Read() + 1);
        GrantVideoReward("Get 1 gems\n ", ProfileKeys.EarnGems, buyGemsPanel, "ui/gem");
    }

    private void GrantVideoReward(string message, ProfileInt counter, GameObject panel, string icon)
    {
        SetTopBarValues();
        ShowRewardPanel(message, icon);
        int count = counter.Read() + 1;
        counter.Write(count);
        if (count >= DailyEarnLimit) SetEarnButtonInteractable(panel, false);
        PlaySound("purchase");
    }

    /// <summary>The reward card, with the picture of what was won; it comes up in its turn with the other pop-ups.</summary>
    public void ShowRewardPanel(string message, string icon = "ui/star")
    {
        if (keyDisplayPanelObj == null) return;
        QueueReward(message, icon);
    }

    public void KeyDisplayPanelOkButton()
    {
        Log.Write(nameof(KeyDisplayPanelOkButton));
        keyDisplayPanelObj.SetActive(false);
    }

    // ---- conversions: the offer is written on the pressed button (child 0 the amount, child 1 the price) ----

    public void ConvertToKeyButton(GameObject button)
    {
        Log.Write(nameof(ConvertToKeyButton));
        if (!TryConvert(button, ProfileKeys.Keys, 0, out int amount)) return;
        topPopUpAnimationList.Add("Got " + amount + " Keys");
        if (keyRefreshment != null) keyRefreshment.RefreshKeyInfo();
    }

    public void ConvertToCoinButton(GameObject button)
    {
        Log.Write(nameof(ConvertToCoinButton));
        if (!TryConvert(button, ProfileKeys.Coins, 0, out int amount)) return;
        topPopUpAnimationList.Add("Got " + amount + " Coins");
    }

    private bool TryConvert(GameObject button, ProfileInt currency, int currencyDefault, out int amount)
    {
        amount = 0;
        if (button == null || button.transform.childCount < 2) return false;
        // A label that does not start with a number (a "FULL" offer, say) blocks the purchase.
        if (!TryLeadingInt(LabelText(button, 0), out amount) || !TryLeadingInt(LabelText(button, 1), out int price)) return false;
        if (amount <= 0 || price < 0) return false;
        int gems = ProfileKeys.Gems.Read();
        if (gems < price)
        {
            PlaySound("error");
            return false;
        }
        ProfileKeys.Gems.Write(gems - price);
        currency.Write(currency.ReadOr(currencyDefault) + amount);
        SetTopBarValues();
        RunStats.Purchases++;
        PlaySound("purchase");
        return true;
    }

    private static string LabelText(GameObject button, int child)
    {
        var t = button.transform.GetChild(child).gameObject.GetComponent<UIText>();
        return t?.text ?? "";
    }

    /// <summary>The integer before the first space of a label ("5 Keys" gives 5).</summary>
    public static bool TryLeadingInt(string text, out int value)
    {
        text ??= "";
        int space = text.IndexOf(' ');
        var head = space < 0 ? text : text[..space];
        return int.TryParse(head, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Gems from a gift.</summary>
    public void ChangeGemsValue(int count)
    {
        int gems = ProfileKeys.Gems.Read() + count;
        ProfileKeys.Gems.Write(gems);
        gemsTopBarText.text = gems.ToString();
    }

    /// <summary>
    /// Pays a price read back from its text widget ("FULL" does not parse, so it buys nothing).
    /// Short of coins it says so and opens the coin shop. True when the coins were spent.
    /// </summary>
    private bool TrySpendCoinsShownIn(UIText priceText)
    {
        if (!int.TryParse(priceText.text, out int price)) return false;
        int coins = ProfileKeys.Coins.Read();
        if (coins < price)
        {
            PlaySound("error");
            CommonPanelCoin_item_box();
            return false;
        }
        ProfileKeys.Coins.Write(coins - price);
        SetTopBarValues();
        return true;
    }
}
