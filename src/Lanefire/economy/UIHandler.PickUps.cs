/*
 * Draws the pick-up upgrade panel from stored levels and sells the next level of a row. A buy
 * button passes its fixed row number to BuyPickUpLevel, which charges the price shown in that
 * row's label, stores the raised level and redraws the panel through PickUpFill. The labels
 * therefore have to be filled before a purchase, since the price is taken from their text.
 */
using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The pick-up upgrades: twelve levels for each of the five power-ups, bought with coins.
public partial class UIHandler
{
    /// <summary>
    /// One row per pick-up in <see cref="PickUpRows.All"/> order. In a row, child 2 holds the 12
    /// level boxes, child 3 is the buy button whose child 0 is the price text, child 4 the effect text.
    /// </summary>
    public Transform pickUpPanelContentTransform;

    private Transform PickUpRow(int row) => pickUpPanelContentTransform.GetChild(row);
    private UIText PickUpPriceText(int row) => PickUpRow(row).GetChild(3).GetChild(0).gameObject.GetComponent<UIText>();

    public void PickUpFill()
    {
        for (int r = 0; r < PickUpRows.All.Length; r++)
        {
            var info = PickUpRows.All[r];
            int level = info.level.Read();
            // The stored level is the one already owned, so the label prices the step from it to
            // the next.
            PickUpPriceText(r).text = level >= GarageRules.MaxPickUpLevel ? "FULL" : GarageRules.NextLevelPrice(level).ToString();
            var boxes = PickUpRow(r).GetChild(2);
            for (int i = 0; i < boxes.childCount; i++)
            {
                var img = boxes.GetChild(i).gameObject.GetComponent<UIImage>();
                // Box i stands for level i + 1: at level 3, boxes 0 to 2 are lit and the rest stay
                // dim.
                if (img != null) img.color = i < level ? garageUpgradeActiveColor : garageUpgradeDiSableColor;
            }
            var row = PickUpRow(r);
            // A row with no fifth child has no effect text and is skipped.
            if (row.childCount > 4) row.GetChild(4).gameObject.GetComponent<UIText>().text = PickUpRows.EffectText(info, level);
        }
    }

    public void PickUpPanelDoneButton()
    {
        Log.Write(nameof(PickUpPanelDoneButton));
        pickUpsPanel.SetActive(false);
    }

    /// <summary>
    /// These numbers index both PickUpRows.All and the panel's rows, so reordering either would
    /// make a button upgrade another pick-up.
    /// </summary>
    public void pickUpPanelBoostUpgradeButton() { Log.Write(nameof(pickUpPanelBoostUpgradeButton)); BuyPickUpLevel(0); }
    public void pickUpPanelDoubleShootUpgradeButton() { Log.Write(nameof(pickUpPanelDoubleShootUpgradeButton)); BuyPickUpLevel(1); }
    public void pickUpPanelMagnetUpgradeButton() { Log.Write(nameof(pickUpPanelMagnetUpgradeButton)); BuyPickUpLevel(2); }
    public void pickUpPanelScoreMultiplierUpgradeButton() { Log.Write(nameof(pickUpPanelScoreMultiplierUpgradeButton)); BuyPickUpLevel(3); }
    public void pickUpPanelRepairUpgradeButton() { Log.Write(nameof(pickUpPanelRepairUpgradeButton)); BuyPickUpLevel(4); }

    private void BuyPickUpLevel(int row)
    {
        var priceText = PickUpPriceText(row);
        // A refused payment leaves before the level is touched.
        if (!TrySpendCoinsShownIn(priceText)) return;

        var key = PickUpRows.All[row].level;
        int level = key.Read() + 1;
        key.Write(level);
        PickUpFill();
        priceText.text = level > GarageRules.MaxPickUpLevel - 1 ? "FULL" : GarageRules.NextLevelPrice(level).ToString();
        PlaySound("purchase");
    }
}
