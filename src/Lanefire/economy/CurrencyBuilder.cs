using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Economy;

/// <summary>
/// Builds the currency side of the menus: the key strip under the play button (the key timer's six
/// icons and countdown), the three buy panels with their offers, the reward message panel and the
/// key-spend animation. Child orders the hub reads by position are noted where they are made.
/// </summary>
public static class CurrencyBuilder
{
    /// <summary>Height of the menu's top bar, which the buy panels leave uncovered.</summary>
    public const float TopBarHeight = 104;

    /// <summary>Gems into keys: amount label, price label. A key is ten minutes of waiting.</summary>
    public static readonly (string amount, string price)[] KeyOffers = { ("2 Keys", "3 Gems"), ("5 Keys", "6 Gems"), ("12 Keys", "12 Gems") };
    /// <summary>Gems into coins; a watched video pays 100 coins or 1 gem, so a gem is worth about 100 coins here.</summary>
    public static readonly (string amount, string price)[] CoinOffers = { ("500 Coins", "4 Gems"), ("1500 Coins", "10 Gems"), ("4000 Coins", "24 Gems") };

    public static KeyRefreshment BuildKeyTimer(UIHandler h)
    {
        var timer = h.gameObject.AddComponent<KeyRefreshment>();
        h.keyRefreshment = timer;
        timer.uiHandler = h;

        // A tag hanging under the menu's play button: key count, six key slots, countdown.
        var strip = Box(h.learderboardsPanel.transform, "KeyStrip", Color.Hex("#121a45"), Ink, 22, RunEndColors.Edge, 3);
        strip.raycastTarget = false;
        strip.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -262), new Vector2(540, 52), new Vector2(0.5f, 1f));
        var count = Label(strip.transform, "KeyCount", "6", 34, Accent, TextAnchor.MiddleCenter, outline: true);
        count.gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(46, 46), new Vector2(0f, 0.5f));
        timer.keyText = count;

        var slots = Node(strip.transform, "Keys");
        slots.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(6 * 38, 44), new Vector2(0f, 0.5f));
        for (int i = 0; i < KeyRefreshment.FullStock; i++)
        {
            // Slot i: a dark socket, with the key icon as its first child.
            var slot = Box(slots.transform, "Slot" + (i + 1), new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.3f), 17, RunEndColors.Edge, 2, shadow: false);
            slot.raycastTarget = false;
            slot.gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(19 + i * 38, 0), new Vector2(34, 34), new Vector2(0.5f, 0.5f));
            var key = Icon(slot.transform, "Key", "ui/key", 32);
            key.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        }
        timer.keyParentTransform = slots.transform;

        var text = Label(strip.transform, "Timer", "Full", 25, TextLight, TextAnchor.MiddleCenter);
        text.gameObject.rectTransform.Fill(292, 2, 12, 2);
        timer.timerText = text;
        return timer;
    }

    // ---- buy panels ----

    public static void BuildBuyPanels(UIHandler h, Transform canvas)
    {
        h.buyKeysPanel = BuyPanel(canvas, "BuyKeysPanel", "KEYS", "ui/key",
            "Every run costs one key. Keys come back one every 10 minutes, up to 6.",
            KeyOffers, "ui/key", h.ConvertToKeyButton, h.BuyKeysPanelDoneButton, "+1 KEY", h.BuyKeysPanelEarnKeysButton);
        h.buyCoinsPanel = BuyPanel(canvas, "BuyCoinsPanel", "COINS", "ui/coin",
            "Coins buy cars, upgrades and longer power-ups.",
            CoinOffers, "ui/coin", h.ConvertToCoinButton, h.BuyCoinsPanelDoneButton, "+100 COINS", h.BuyCoinsPanelEarnCoinsButton);
        h.buyGemsPanel = BuyPanel(canvas, "BuyGemsPanel", "GEMS", "ui/gem",
            "Gems pay for revives, boosters and the offers for keys and coins. Missions and awards pay gems too.",
            Array.Empty<(string, string)>(), null, null, h.BuyGemsPanelDoneButton, "+1 GEM", h.BuyGemsPanelEarnGemsButton);
    }

    /// <summary>A buy panel: the card with its offers and done button, and the earn-by-video button as the panel's last child.</summary>
    private static GameObject BuyPanel(Transform canvas, string name, string title, string icon, string blurb,
        (string amount, string price)[] offers, string offerIcon, Action<GameObject> onOffer, Action onDone, string earnLabel, Action onEarn)
    {
        const float width = 640, height = 860;
        var (panel, content) = Panel(canvas, name, title, width, height);
        // The top bar stays uncovered, so its other "+" buttons switch straight to their panel.
        panel.rectTransform.Fill(0, TopBarHeight, 0, 0);

        var head = Icon(content, "Icon", icon, 110);
        head.gameObject.At(0, 78, 110, 110, 0.5f, 0f);
        Label(content, "Blurb", blurb, 28, TextMuted).gameObject.At(0, 180, 560, 90, 0.5f, 0f);

        for (int i = 0; i < offers.Length; i++)
        {
            var (amount, price) = offers[i];
            OfferButton(content, "Offer" + (i + 1), amount, price, offerIcon, onOffer, 270 + i * 108);
        }
        if (offers.Length == 0)
            Label(content, "NoOffers", "Watch a short video for a free gem, five times a day.", 30, TextLight)
                .gameObject.At(0, 340, 540, 120, 0.5f, 0f);

        Button(content, "DoneButton", "DONE", Style.Go, onDone, 40).Main().gameObject.At(0, -16, 260, 90, 0.5f, 1f);

        // The earn button sits on the card but is the panel's last child: the daily limit finds it there.
        var earn = Button(panel.transform, "EarnButton", null, Style.Purple, onEarn, 30);
        const float earnY = 660; // from the card's top, between the offers and the done button
        earn.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30 + earnY - height / 2), new Vector2(540, 96));
        Icon(earn.transform, "Icon", "ui/play", 56).gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(56, 56));
        // The call and the reward on two lines, so a long reward ("+100 COINS") never runs into the call.
        var watch = Label(earn.transform, "Text", "WATCH A VIDEO", 26, TextLight, TextAnchor.MiddleLeft, outline: true);
        watch.wrap = false;
        watch.gameObject.rectTransform.Fill(92, 8, 24, 48);
        var reward = Label(earn.transform, "Reward", earnLabel, 32, Accent, TextAnchor.MiddleLeft, outline: true);
        reward.wrap = false;
        reward.gameObject.rectTransform.Fill(92, 44, 24, 6);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>An offer: the amount label is child 0 and the price label child 1; the conversion reads them.</summary>
    private static void OfferButton(Transform content, string name, string amount, string price, string icon, Action<GameObject> onOffer, float y)
    {
        var b = Button(content, name, null, Style.Light, null, 30, 24);
        b.gameObject.At(0, y, 560, 96, 0.5f, 0f);
        var go = b.gameObject;
        b.AddListener(() => onOffer(go));
        Label(b.transform, "Amount", amount, 38, TextDark, TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(96, 4, 250, 4);

        // The price tag is one object: its box and, on top, its label.
        var tag = Box(b.transform, "Price", BlueTop, BlueBottom, 20, Ink, 3, shadow: false);
        tag.raycastTarget = false;
        tag.gameObject.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(190, 68));
        var priceText = tag.gameObject.AddComponent<UIText>();
        priceText.text = price;
        priceText.fontSize = 32;
        priceText.color = TextLight;
        priceText.alignment = TextAnchor.MiddleCenter;
        priceText.outlineColor = Ink;
        priceText.outlineWidth = 2.5f;
        Icon(b.transform, "Icon", icon, 64).gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(64, 64));
    }

    // ---- reward message and key animation ----

    public static void BuildRewardPanel(UIHandler h, Transform canvas)
    {
        // Child 0 the card, whose child 0 is the message.
        var panel = Node(canvas, "KeyDisplayPanel");
        var dim = panel.AddComponent<UIImage>();
        dim.color = Backdrop;
        var card = Box(panel.transform, "Card", PanelTop, PanelBottom, 36, Accent, 5);
        card.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 460));
        var text = Label(card.transform, "Text", "", 48, TextLight, TextAnchor.MiddleCenter, outline: true);
        text.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(500, 130));
        Icon(card.transform, "Star", "ui/star", 120).gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(120, 120));
        Button(card.transform, "OkButton", "GREAT!", Style.Go, h.KeyDisplayPanelOkButton, 40).Main()
            .gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(280, 96));
        var pop = card.gameObject.AddComponent<UIAnimator>();
        pop.AddState(new AnimState("Pop", 0.45f) { ease = Ease.OutBack }.Scale((0, new Vector2(0.4f, 0.4f)), (0.45f, Vector2.One)));
        h.keyDisplayPanelObj = panel;
        panel.SetActive(false);
    }

    public static void BuildKeyAnimation(UIHandler h, Transform canvas)
    {
        // An image over everything (it swallows touches while the key turns); child 0 the key.
        var panel = Node(canvas, "KeyAnimaionPanel");
        var img = panel.AddComponent<UIImage>();
        img.color = Ink.WithAlpha(0.5f);
        var key = Icon(panel.transform, "Key", "ui/key", 300);
        key.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(300, 300));
        Label(panel.transform, "Caption", "-1 KEY", 64, Accent, TextAnchor.MiddleCenter, outline: true)
            .gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(500, 100));
        h.keyAnimaionPanel = panel;
        panel.SetActive(false);
    }
}

/// <summary>Edge colour shared by the currency and run-end rows.</summary>
internal static class RunEndColors
{
    public static readonly Color Edge = Color.Hex("#3c4a9a");
}
