using Lanefire.Engine;

namespace Lanefire.Shell;

// The three buy panels over the menu: one at a time from the top bar, each with its offers and
// an earn-by-video button as its last child.
public partial class UIHandler
{
    // The top bar's "+" buttons open the buy panel of their currency.
    public void TopBarKeysButton() { Log.Write(nameof(TopBarKeysButton)); CommonPanelKey_item_box(); }
    public void TopBarCoinsButton() { Log.Write(nameof(TopBarCoinsButton)); CommonPanelCoin_item_box(); }
    public void TopBarGemsButton() { Log.Write(nameof(TopBarGemsButton)); CommonPanelGems_item_box(); }

    public void CommonPanelKey_item_box()
    {
        Log.Write(nameof(CommonPanelKey_item_box));
        ShowOnlyBuyPanel(buyKeysPanel);
    }

    public void CommonPanelCoin_item_box()
    {
        Log.Write(nameof(CommonPanelCoin_item_box));
        ShowOnlyBuyPanel(buyCoinsPanel);
    }

    public void CommonPanelGems_item_box()
    {
        Log.Write(nameof(CommonPanelGems_item_box));
        ShowOnlyBuyPanel(buyGemsPanel);
    }

    /// <summary>The main menu's "add keys" shortcut: the other panels stay as they are.</summary>
    public void LeaderboardPanelAddKeyButton()
    {
        Log.Write(nameof(LeaderboardPanelAddKeyButton));
        if (buyKeysPanel != null) buyKeysPanel.SetActive(true);
    }

    private void ShowOnlyBuyPanel(GameObject shown)
    {
        foreach (var p in new[] { buyKeysPanel, buyCoinsPanel, buyGemsPanel })
            if (p != null) p.SetActive(ReferenceEquals(p, shown));
    }

    public void BuyKeysPanelDoneButton() { Log.Write(nameof(BuyKeysPanelDoneButton)); buyKeysPanel.SetActive(false); }
    public void BuyCoinsPanelDoneButton() { Log.Write(nameof(BuyCoinsPanelDoneButton)); buyCoinsPanel.SetActive(false); }
    public void BuyGemsPanelDoneButton() { Log.Write(nameof(BuyGemsPanelDoneButton)); buyGemsPanel.SetActive(false); }

    // The video itself comes from the ad placements; a finished one calls EarnedKeys/Coins/Gems back.
    public void BuyKeysPanelEarnKeysButton() { Log.Write(nameof(BuyKeysPanelEarnKeysButton)); ShowRewardedAd("keys"); }
    public void BuyCoinsPanelEarnCoinsButton() { Log.Write(nameof(BuyCoinsPanelEarnCoinsButton)); ShowRewardedAd("coins"); }
    public void BuyGemsPanelEarnGemsButton() { Log.Write(nameof(BuyGemsPanelEarnGemsButton)); ShowRewardedAd("gems"); }
}
