/*
 * Creates the gift screen once, inactive, and leaves its behaviour to the UIHandler: button
 * presses call the handler's methods, and the widgets it changes later are stored in its fields.
 * Build lays out the panel from back to front, calling Cell for each entry of GiftPrizes.All and
 * BuildPrizePopUp last. Sibling order matters throughout, because later children draw over earlier
 * ones and some children are found by position.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Economy;

/// <summary>
/// Builds the gift game: ten prize cards in a grid with the hopping highlight, the search button,
/// the overlay that holds taps during a search, and the prize pop-up.
/// </summary>
public static class GiftBuilder
{
    /// <summary>
    /// Two rows of five cards: 5 × 124 + 4 × 8 = 652 wide and 2 × 196 + 20 = 412 high, so the grid
    /// ends at y 532 and the search button starts 60 lower, at 592.
    /// </summary>
    private const float CellW = 124, CellH = 196, GapX = 8, GapY = 20, GridTop = 120;

    public static void Build(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "GiftPanel", "GIFTS", 720, 960);
        GarageBuilder.FitUnderTopBar(panel);
        h.giftPanel = panel;
        // The shade, BACK and the pop-up hang on the card itself rather than on content, in that
        // order.
        var card = panel.transform.GetChild(1);

        // The 3 here is fixed text, while the cost tag on the button takes its number from
        // GiftPrizes.Price, so a price change touches both.
        Label(content, "Header", "Find a prize! Every search costs 3 gems.", 30, TextLight, TextAnchor.MiddleCenter, outline: true)
            .gameObject.At(0, 30, 640, 60, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);

        var grid = Node(content, "Grid");
        float gridW = 5 * CellW + 4 * GapX;
        grid.At(0, GridTop, gridW, 2 * CellH + GapY, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        var highlight = Box(grid.transform, "GiftSelectImage", Color.Clear, Color.Clear, 26, Accent, 7, shadow: false);
        highlight.raycastTarget = false;
        highlight.gloss = 0;
        // 142 × 214, which puts the ring 9 units outside a card on each side. Only the size is set
        // here, not a position over a card.
        highlight.gameObject.rectTransform.sizeDelta = new Vector2(CellW + 18, CellH + 18);
        var hop = highlight.gameObject.AddComponent<UIAnimator>();
        hop.AddState(new AnimState("Hop", 0.14f) { ease = Ease.OutBack }.Scale((0, new Vector2(0.86f, 0.86f)), (0.14f, Vector2.One)));
        h.giftSelectImage = highlight.gameObject;

        // Cards are added in prize order, so a card's place in giftImages follows its index in
        // GiftPrizes.All. The layout has room for ten; an eleventh would start a third row at y
        // 552 and run into the search button.
        for (int i = 0; i < GiftPrizes.All.Length; i++) h.giftImages.Add(Cell(grid.transform, i));
        // The highlight draws over the cards.
        highlight.transform.SetAsLastSibling();
        highlight.gameObject.SetActive(false);

        var get = Button(content, "GetGiftButton", "SEARCH", Style.Red, h.GiftPanelGetGiftButton, 46, 40);
        get.gameObject.At(0, GridTop + 2 * CellH + GapY + 60, 380, 120, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        // The right inset of 130 keeps the word clear of the cost tag, which takes up 16 + 110 =
        // 126 units from that edge.
        get.transform.GetChild(0).gameObject.rectTransform.Fill(20, 4, 130, 4);
        var cost = Box(get.transform, "Cost", Color.Hex("#121a45"), Color.Hex("#0b1030"), 22, Ink, 3, shadow: false);
        cost.raycastTarget = false;
        cost.gameObject.At(-16, 0, 110, 72, 1f, 0.5f).pivot = new Vector2(1f, 0.5f);
        Icon(cost.transform, "Gem", "ui/gem", 50).gameObject.At(8, 0, 50, 50, 0f, 0.5f).pivot = new Vector2(0f, 0.5f);
        Label(cost.transform, "Price", GiftPrizes.Price.ToString(), 36, TextLight, TextAnchor.MiddleCenter, outline: true)
            .gameObject.rectTransform.Fill(56, 0, 6, 0);
        var pulse = get.gameObject.AddComponent<UIAnimator>();
        pulse.AddState(new AnimState("Pulse", 1.4f, loop: true) { ease = Ease.InOutSine }
            .Scale((0, Vector2.One), (0.7f, new Vector2(1.05f, 1.05f)), (1.4f, Vector2.One)));

        var shade = Node(card, "HidePanelImage");
        var shadeImg = shade.AddComponent<UIImage>();
        shadeImg.color = Color.Clear;
        shadeImg.cornerRadius = 36;
        // Starts clear and lets taps through; it blocks them only while raycastTarget is switched
        // on through h.hidePanelImage. BACK and the pop-up are added after it, so they stay above
        // it.
        shadeImg.raycastTarget = false;
        h.hidePanelImage = shadeImg;

        var back = Button(card, "DoneButton", "BACK", Style.Go, h.GiftPanelBackButton, 40).Main();
        back.gameObject.At(0, -28, 280, 84, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);

        h.giftViewPanel = BuildPrizePopUp(h, card);
        panel.SetActive(false);
    }

    /// <summary>A prize card: child 0 its caption, child 1 its picture.</summary>
    private static UIImage Cell(Transform grid, int i)
    {
        var prize = GiftPrizes.All[i];
        // A prize whose to and from differ by 4 or less gets the purple card; a difference of 5
        // already gets the plain blue one.
        bool rare = prize.to - prize.from < 5;
        var cell = rare
            ? Box(grid, "Gift" + i, PurpleTop, PurpleBottom, 20, Ink, 3)
            : Box(grid, "Gift" + i, Color.Hex("#3a4680"), Color.Hex("#242c5e"), 20, Ink, 3);
        cell.raycastTarget = false;
        cell.gloss = 0.2f;
        int col = i % 5, row = i / 5;
        // The position is the card's centre, hence the added half sizes. Card 7 is column 2, row
        // 1: x = 2 × 132 + 62 = 326, y = 216 + 98 = 314.
        cell.gameObject.At(col * (CellW + GapX) + CellW / 2, row * (CellH + GapY) + CellH / 2, CellW, CellH, 0f, 0f);
        var caption = Label(cell.transform, "Caption", prize.caption, 22, TextLight, TextAnchor.MiddleCenter, outline: true);
        caption.gameObject.At(0, -8, CellW - 10, 50, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);
        var icon = Icon(cell.transform, "Icon", prize.icon, 90);
        icon.gameObject.At(0, 22, 90, 90, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        return cell;
    }

    /// <summary>The prize pop-up: child 0 the caption, child 1 the picture, then its ribbon and button.</summary>
    private static GameObject BuildPrizePopUp(UIHandler h, Transform card)
    {
        var pop = Box(card, "GiftViewPanel", CardTop, CardBottom, 34, Accent, 6);
        pop.gameObject.At(0, -10, 520, 560, 0.5f, 0.5f);
        var caption = Label(pop.transform, "Caption", "", 54, TextDark);
        caption.gameObject.At(0, 330, 460, 80, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        var picture = Icon(pop.transform, "Picture", "ui/gift", 200);
        picture.gameObject.At(0, 110, 200, 200, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        var ribbon = Box(pop.transform, "Ribbon", RedTop, RedBottom, 24, Ink, 4);
        ribbon.gloss = 0.3f;
        ribbon.gameObject.At(0, -36, 400, 90, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        h.giftViewTitleText = Label(ribbon.transform, "Text", "YOU WON!", 48, TextLight, TextAnchor.MiddleCenter, outline: true);
        var collect = Button(pop.transform, "CollectButton", "COLLECT", Style.Go, h.GiftViewCloseButton, 40).Main();
        // Relies on the button's label being its child 0, as the search button's inset does.
        h.giftViewButtonText = collect.transform.GetChild(0).gameObject.GetComponent<UIText>();
        collect.gameObject.At(0, -34, 300, 92, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);

        var anim = pop.gameObject.AddComponent<UIAnimator>();
        anim.AddState(new AnimState("PopUps", 0.45f) { ease = Ease.OutBack }
            .Scale((0, new Vector2(0.3f, 0.3f)), (0.45f, Vector2.One)).Alpha((0, 0f), (0.2f, 1f)));
        var go = pop.gameObject;
        // Closing has to go through this state, since the pop-up is deactivated only when the 0.25
        // s fade ends. It finishes at scale 0.4 and alpha 0; PopUps brings both back to 1.
        anim.AddState(new AnimState("PopDown", 0.25f) { ease = Ease.OutCubic }
            .Scale((0, Vector2.One), (0.25f, new Vector2(0.4f, 0.4f))).Alpha((0, 1f), (0.25f, 0f))
            .OnEnd(() => go.SetActive(false)));
        go.SetActive(false);
        return go;
    }
}
