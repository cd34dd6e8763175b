using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Economy;

/// <summary>
/// Builds the pick-up upgrades overlay: one row per power-up with its icon, name, effect, a bar of
/// twelve level boxes and a price button. The hub addresses a row's parts by position, so the row's
/// child order (icon, title, level boxes, buy button, effect) is fixed.
/// </summary>
public static class PickUpBuilder
{
    private const float RowHeight = 150;

    public static void Build(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "PickUpsPanel", "PICK-UPS", 700, 920);
        h.pickUpsPanel = panel;

        var rows = Node(content, "Rows");
        rows.rectTransform.Fill(0, 40, 0, 0);
        h.pickUpPanelContentTransform = rows.transform;
        Action[] buy =
        {
            h.pickUpPanelBoostUpgradeButton, h.pickUpPanelDoubleShootUpgradeButton, h.pickUpPanelMagnetUpgradeButton,
            h.pickUpPanelScoreMultiplierUpgradeButton, h.pickUpPanelRepairUpgradeButton,
        };
        for (int r = 0; r < PickUpRows.All.Length; r++) BuildRow(h, rows.transform, r, buy[r]);

        var done = Button(panel.transform.GetChild(1), "DoneButton", "DONE", Style.Go, h.PickUpPanelDoneButton, 40).Main();
        done.gameObject.At(0, 0, 280, 90, 0.5f, 1f); // a tab on the card's bottom edge, as on the other menus
        panel.SetActive(false);
    }

    private static void BuildRow(UIHandler h, Transform parent, int r, Action onBuy)
    {
        var info = PickUpRows.All[r];
        var row = Box(parent, "Row" + (r + 1), Color.Hex("#3a4680"), Color.Hex("#242c5e"), 24, Ink, 3);
        row.raycastTarget = false;
        row.gameObject.At(0, r * RowHeight, 644, RowHeight - 14, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);

        var well = Box(row.transform, "IconWell", Color.Hex("#121a45"), Color.Hex("#0b1030"), 22, Color.Hex("#3c4a9a"), 3, shadow: false);
        well.raycastTarget = false;
        well.gameObject.At(14, 0, 104, 104, 0f, 0.5f).pivot = new Vector2(0f, 0.5f);
        Icon(well.transform, "Icon", info.icon, 84).gameObject.At(0, 0, 84, 84);

        Label(row.transform, "Title", info.title, 32, TextLight, TextAnchor.MiddleLeft, outline: true)
            .gameObject.At(134, 12, 300, 40, 0f, 0f).pivot = Vector2.Zero;

        // Twelve boxes end well short of the price button.
        GarageBuilder.Pips(row.transform, "Levels", 134, 94, Economy.GarageRules.MaxPickUpLevel, h.garageUpgradeDiSableColor, 21, 4);

        var button = GarageBuilder.PriceButton(row.transform, "BuyButton", Style.Go, onBuy, out _, 34);
        button.gameObject.At(-14, 0, 170, 78, 1f, 0.5f).pivot = new Vector2(1f, 0.5f);

        Label(row.transform, "Effect", "", 24, TextMuted, TextAnchor.MiddleLeft)
            .gameObject.At(134, 52, 320, 34, 0f, 0f).pivot = Vector2.Zero;
    }
}
