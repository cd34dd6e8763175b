using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Economy;

/// <summary>
/// Builds the garage: a showroom stage with the car on a turntable and browse arrows, the paint
/// and pick-up buttons, four upgrade rows with 19-box level bars, and the boxes that open over
/// them (lock, upgrade detail, paint shop). The hub gets a field for every widget it drives.
/// </summary>
public static class GarageBuilder
{
    /// <summary>Canvas units per sprite pixel on the preview car: the car is drawn 2× its road size.</summary>
    public const float PreviewScale = 1.9f;
    private const float CarW = 76 * PreviewScale, CarH = 150 * PreviewScale;
    private const float StageY = 200;
    // The rows and the tool row stand on the content's bottom edge, above the done button, so
    // taller screens open the gap under the stage rather than push the rows off the card.
    private const float DoneSpace = 100, RowHeight = 84, RowsHeight = 4 * RowHeight, ToolRowY = -(DoneSpace + RowsHeight + 46);
    public const float PipW = 20, PipH = 20, PipGap = 3.2f;

    public static void Build(UIHandler h, Transform canvas)
    {
        GarageArt.RegisterAll();
        for (int n = 1; n <= GarageRules.CarCount; n++) h.carSprites.Add(Resources.LoadSprite(GarageRules.CarSpritePath(n, 1)));

        var (panel, content) = Panel(canvas, "GaragePanel", "GARAGE", 720, 960);
        FitUnderTopBar(panel);
        h.garagePanel = panel;

        BuildStage(h, content);
        BuildToolRow(h, content);

        var box = Node(content, "AllUpgradeMainBox");
        h.all_upgrade_main_box = box;
        Action[] open = { h.GaragePanelFrontGunUpgradeButton, h.GaragePanelSideGunUpgradeButton, h.GaragePanelMainGunUpgradeButton, h.GaragePanelArmorUpgradeButton };
        for (int r = 0; r < GarageRules.UpgradeCount; r++) BuildUpgradeRow(h, box.transform, r, open[r]);
        BuildLockBox(h, box.transform);
        BuildDetailBox(h, box.transform);
        BuildColourBox(h, box.transform);

        var done = Button(content, "DoneButton", "DONE", Style.Go, h.GaragePanelDoneButton, 40).Main();
        done.gameObject.At(0, 0, 280, 84, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);
        // Under the boxes' backdrops: with an upgrade, the paint shop or a locked car's box open, the
        // panel's DONE is covered (dimmed, and out of the keys' reach) like the rest of the garage.
        done.transform.SetSiblingIndex(box.transform.GetSiblingIndex());
        panel.SetActive(false);
    }

    /// <summary>A menu panel filling the screen under the top bar, its card stretched to fit any height.</summary>
    public static void FitUnderTopBar(GameObject panel)
    {
        panel.rectTransform.Fill(0, 104, 0, 0);
        var card = panel.transform.GetChild(1).gameObject;
        card.rectTransform.Fill(14, 26, 14, 14);
        // On tall windows the card keeps its laid-out height, centred, rather than stretching.
        card.AddComponent<CardHeightFit>();
    }

    private static void BuildStage(UIHandler h, Transform content)
    {
        var glow = Icon(content, "Spotlight", GarageArt.Spotlight, 440);
        glow.gameObject.At(0, StageY - 20, 480, 440, 0.5f, 0f).pivot = new Vector2(0.5f, 0.5f);
        var pulse = glow.gameObject.AddComponent<UIAnimator>();
        pulse.AddState(new AnimState("Glow", 3.2f, loop: true) { ease = Ease.InOutSine }
            .Alpha((0, 0.75f), (1.6f, 1f), (3.2f, 0.75f)));

        var deck = Icon(content, "Turntable", GarageArt.Turntable, 420);
        deck.gameObject.At(0, StageY + CarH / 2 - 22, 420, 140, 0.5f, 0f).pivot = new Vector2(0.5f, 0.5f);
        deck.preserveAspect = false;

        var car = Icon(content, "CarImage", GarageRules.CarSpritePath(1, 1), CarW);
        car.gameObject.At(0, StageY, CarW, CarH, 0.5f, 0f).pivot = new Vector2(0.5f, 0.5f);
        car.preserveAspect = false;
        h.garageCarImage = car;
        BuildMounts(h, car.transform);
        var bob = car.gameObject.AddComponent<UIAnimator>();
        bob.AddState(new AnimState("Idle", 2.4f, loop: true) { ease = Ease.InOutSine }
            .Position((0, Vector2.Zero), (1.2f, new Vector2(0, -7)), (2.4f, Vector2.Zero)));

        var plate = Box(content, "NamePlate", Color.Hex("#121a45"), Color.Hex("#0b1030"), 20, Color.Hex("#3c4a9a"), 3, shadow: false);
        plate.raycastTarget = false;
        plate.gameObject.At(-250, 44, 150, 46, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        var name = Label(plate.transform, "CarName", "CAR 1 / 10", 26, Accent, TextAnchor.MiddleCenter, outline: true);
        h.garageCarNameText = name;

        h.garageArrowUp = Arrow(content, "ArrowUpButton", "ui/arrow_left", -1, h.GaragePanelArrowUpButton);
        h.garageArrowDown = Arrow(content, "ArrowDownButton", "ui/arrow_right", 1, h.GaragePanelArrowDownButton);
    }

    private static UIButton Arrow(Transform content, string name, string sprite, int side, Action onClick)
    {
        var b = IconButton(content, name, sprite, Style.Accent, onClick, 100);
        b.gameObject.At(side * 265, StageY, 100, 100, 0.5f, 0f).pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    /// <summary>
    /// The mounts and armour on the preview car, laid out in the car sprite's own pixels (76 × 150,
    /// nose up): the armour pieces, then the weapons (front gun, side guns, main turret).
    /// </summary>
    private static void BuildMounts(UIHandler h, Transform car)
    {
        // The same mounts at the same places as on the car on the road (there in world units, 100 px each).
        // Armour first so the guns draw over it, as on the road.
        var armour = Node(car, "Armour");
        Part(armour.transform, "Piece_armour", "weapon/armour", 38, 75, 86, 160);
        Part(armour.transform, "Piece_armour_2", "weapon/armour_2", 38, 75, 86, 160);
        Part(armour.transform, "Piece_armour_3", "weapon/armour_3", 38, 75, 86, 160);

        var weapons = Node(car, "Weapons");
        Part(weapons.transform, "FrontGun", "weapon/front_gun", 38, 25, 20, 36);
        var sides = Node(weapons.transform, "SideGuns");
        Part(sides.transform, "Left", "weapon/side_gun", 38 - 31, 70, 16, 40);
        Part(sides.transform, "Right", "weapon/side_gun", 38 + 31, 70, 16, 40);
        Part(weapons.transform, "MainTurret", "weapon/main_turret", 38, 87, 40, 56);
        h.garageArmourGroup = armour.transform;
        h.garageWeaponsGroup = weapons.transform;
        for (int i = 0; i < armour.transform.childCount; i++) armour.transform.GetChild(i).gameObject.SetActive(false);
        for (int i = 1; i < weapons.transform.childCount; i++) weapons.transform.GetChild(i).gameObject.SetActive(false);
    }

    /// <summary>A sprite centred at (x, y) in car-sprite pixels, sized w × h pixels.</summary>
    private static void Part(Transform parent, string name, string sprite, float x, float y, float w, float h)
    {
        var img = Icon(parent, name, sprite, w);
        img.preserveAspect = false;
        // A piece whose picture is missing is left out rather than drawn as a blank box.
        img.enabled = img.sprite != null;
        img.gameObject.At(x * PreviewScale, y * PreviewScale, w * PreviewScale, h * PreviewScale, 0f, 0f).pivot = new Vector2(0.5f, 0.5f);
    }

    private static void BuildToolRow(UIHandler h, Transform content)
    {
        var paint = Button(content, "ColorChangeButton", "PAINT", Style.Purple, h.GaragePanelColorChangeButton, 32);
        paint.gameObject.At(-170, ToolRowY, 260, 70, 0.5f, 1f).pivot = new Vector2(0.5f, 0.5f);
        var pick = Button(content, "PickUpButton", "PICK-UPS", Style.Blue, h.GaragePanelPickUpButton, 32);
        pick.gameObject.At(170, ToolRowY, 260, 70, 0.5f, 1f).pivot = new Vector2(0.5f, 0.5f);
    }

    private static void BuildUpgradeRow(UIHandler h, Transform box, int r, Action onClick)
    {
        var info = GarageRules.Upgrades[r];
        var row = Button(box, "UpgradeRow" + (r + 1), null, Style.Dark, onClick, 30, 22);
        row.gameObject.At(0, -(DoneSpace + RowsHeight) + r * RowHeight, 660, RowHeight - 10, 0.5f, 1f).pivot = new Vector2(0.5f, 0f);

        var well = Box(row.transform, "IconWell", Color.Hex("#121a45"), Color.Hex("#0b1030"), 18, Color.Hex("#3c4a9a"), 3, shadow: false);
        well.raycastTarget = false;
        well.gameObject.At(12, 0, 62, 62, 0f, 0.5f).pivot = new Vector2(0f, 0.5f);
        Icon(well.transform, "Icon", info.icon, 52).gameObject.At(0, 0, 52, 52);

        var title = Label(row.transform, "Title", info.title, 28, TextLight, TextAnchor.MiddleLeft, outline: true);
        title.gameObject.At(92, 8, 330, 32, 0f, 0f).pivot = Vector2.Zero;
        var level = Label(row.transform, "Level", "0/19", 26, Accent, TextAnchor.MiddleRight, outline: true);
        level.gameObject.At(-76, 8, 120, 32, 1f, 0f).pivot = new Vector2(1f, 0f);
        h.garageRowLevelTexts[r] = level;

        h.garageRowPips[r] = Pips(row.transform, "Levels", 92, 46, GarageRules.MaxUpgradeLevel, h.garageUpgradeDiSableColor);

        var plus = Box(row.transform, "Plus", GoTop, GoBottom, 24, Ink, 3, shadow: false);
        plus.raycastTarget = false;
        plus.gloss = 0.35f;
        plus.gameObject.At(-14, 0, 52, 52, 1f, 0.5f).pivot = new Vector2(1f, 0.5f);
        Label(plus.transform, "Text", "+", 40, TextLight, TextAnchor.MiddleCenter, outline: true);
    }

    /// <summary>A bar of level boxes, left to right, top-left at (x, y).</summary>
    public static UIImage[] Pips(Transform parent, string name, float x, float y, int count, Color off, float w = PipW, float gap = PipGap)
    {
        var bar = Node(parent, name);
        bar.At(x, y, count * (w + gap), PipH, 0f, 0f).pivot = Vector2.Zero;
        var pips = new UIImage[count];
        for (int i = 0; i < count; i++)
        {
            var pip = Box(bar.transform, "Box" + i, off, off, 5, Ink, 2, shadow: false);
            pip.raycastTarget = false;
            pip.gloss = 0.3f;
            pip.gameObject.At(i * (w + gap), 0, w, PipH, 0f, 0f).pivot = Vector2.Zero;
            pips[i] = pip;
        }
        return pips;
    }

    private static void BuildLockBox(UIHandler h, Transform box)
    {
        // Sits over the upgrade rows of a car not yet owned, so they cannot be pressed.
        var lockBox = Box(box, "LockBox", new Color(0.04f, 0.05f, 0.16f, 0.93f), new Color(0.02f, 0.03f, 0.1f, 0.96f), 26, Accent, 4);
        lockBox.gameObject.At(0, -(DoneSpace + RowsHeight) - 6, 672, RowsHeight + 2, 0.5f, 1f).pivot = new Vector2(0.5f, 0f);
        var icon = Icon(lockBox.transform, "LockIcon", "ui/lock", 110);
        icon.gameObject.At(-200, 0, 110, 110, 0.5f, 0.5f);
        Label(lockBox.transform, "Title", "LOCKED", 48, Accent, TextAnchor.MiddleCenter, outline: true)
            .gameObject.At(70, 40, 440, 60, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        Label(lockBox.transform, "Hint", "Buy this car to drive and upgrade it", 26, TextMuted)
            .gameObject.At(70, 100, 440, 70, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        var buy = PriceButton(lockBox.transform, "BuyCarButton", Style.Go, h.GaragePanelCarUpgradeCarPurchaseButton, out var price);
        buy.gameObject.At(70, -40, 320, 92, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);
        h.garageLockBox = lockBox.gameObject;
        h.garageLockPriceText = price;
        lockBox.gameObject.SetActive(false);
    }

    /// <summary>A glossy button whose label is a price (child 0, so it can be read back) with a coin beside it.</summary>
    public static UIButton PriceButton(Transform parent, string name, Style style, Action onClick, out UIText price, float fontSize = 40)
    {
        var b = Button(parent, name, "0", style, onClick, fontSize);
        price = b.transform.GetChild(0).gameObject.GetComponent<UIText>();
        price.gameObject.rectTransform.Fill(70, 4, 16, 4);
        var coin = Icon(b.transform, "Coin", "ui/coin", 56);
        coin.gameObject.At(14, 0, 56, 56, 0f, 0.5f).pivot = new Vector2(0f, 0.5f);
        return b;
    }

    /// <summary>A modal card over the whole garage, with a shade that swallows taps around it.</summary>
    private static (GameObject root, Transform card) Modal(Transform box, string name, string title, float w, float hgt)
    {
        var root = Node(box, name);
        root.rectTransform.Fill(-40, -80, -40, -140);
        var shade = root.AddComponent<UIImage>();
        shade.color = new Color(0.01f, 0.02f, 0.08f, 0.72f);
        shade.cornerRadius = 36;
        var card = Box(root.transform, "Card", PanelTop, PanelBottom, 32, Accent, 4);
        card.gameObject.At(0, 0, w, hgt, 0.5f, 0.5f);
        var ribbon = Box(card.transform, "Title", Accent, AccentDark, 22, Ink, 4);
        ribbon.gloss = 0.3f;
        ribbon.gameObject.At(0, -34, w * 0.8f, 80, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        Label(ribbon.transform, "Text", title, 40, TextDark).gameObject.rectTransform.Fill(14, 4, 14, 4);
        root.SetActive(false);
        return (root, card.transform);
    }

    private static void BuildDetailBox(UIHandler h, Transform box)
    {
        var (root, card) = Modal(box, "UpgradeDetailBox", "UPGRADE", 620, 600);
        h.garageDetailBox = root;
        // The ribbon text is the upgrade's title, read back by the purchase.
        h.garageDetailTitle = card.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();

        var well = Box(card, "IconWell", Color.Hex("#121a45"), Color.Hex("#0b1030"), 28, Color.Hex("#3c4a9a"), 3, shadow: false);
        well.raycastTarget = false;
        well.gameObject.At(0, 70, 160, 160, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        h.garageDetailIcon = Icon(well.transform, "Icon", "weapon/front_gun", 130);
        h.garageDetailIcon.gameObject.At(0, 0, 130, 130);

        h.garageDetailDescription = Label(card, "Description", "", 30, TextLight);
        h.garageDetailDescription.gameObject.At(0, 244, 540, 96, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);

        float pipW = 24, gap = 3.5f, barW = GarageRules.MaxUpgradeLevel * (pipW + gap);
        h.garageDetailPips = Pips(card, "Levels", (620 - barW) / 2, 356, GarageRules.MaxUpgradeLevel, h.garageUpgradeDiSableColor, pipW, gap);

        var buy = PriceButton(card, "BuyUpgradeButton", Style.Go, h.GaragePanelCarUpgradePurchaseButton, out var price);
        buy.gameObject.At(0, -36, 340, 100, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);
        h.garageDetailBuyButton = buy;
        h.garageDetailPriceText = price;

        var close = IconButton(card, "CloseDetailButton", "ui/close", Style.Red, h.GaragePanelCarUpgradeDoneButton, 76).Main();
        close.gameObject.At(24, -24, 76, 76, 1f, 0f).pivot = new Vector2(1f, 0f);
    }

    private static void BuildColourBox(UIHandler h, Transform box)
    {
        var (root, card) = Modal(box, "ColorBox", "PAINT SHOP", 640, 700);
        h.garageColorBox = root;
        var group = card.gameObject.AddComponent<UIToggleGroup>();
        for (int i = 0; i < GarageRules.ColourCount; i++)
        {
            int col = i % 3, row = i / 3;
            var swatch = Box(card, (i + 1).ToString(), Color.Hex("#26306c"), Color.Hex("#1b2252"), 22, Color.Hex("#3c4a9a"), 3);
            swatch.gameObject.At(-190 + col * 190, 90 + row * 250, 170, 230, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
            var picture = Icon(swatch.transform, "Car", GarageRules.CarSpritePath(1, i + 1), 100);
            picture.preserveAspect = true;
            picture.gameObject.At(0, 0, 100, 198);
            var frame = Node(swatch.transform, "Selected");
            var ring = frame.AddComponent<UIImage>();
            ring.color = Color.Clear;
            ring.outlineColor = Accent;
            ring.outlineWidth = 6;
            ring.cornerRadius = 22;
            ring.raycastTarget = false;
            var check = Icon(frame.transform, "Check", "ui/check", 54);
            check.gameObject.At(-6, 6, 54, 54, 1f, 0f).pivot = new Vector2(1f, 0f);

            var toggle = swatch.gameObject.AddComponent<UIToggle>();
            toggle.targetGraphic = swatch;
            toggle.graphic = frame;
            toggle.group = group;
            var go = swatch.gameObject;
            toggle.onValueChanged.Add(_ => h.GaragePanelCarColorChangeToggleValueChange(go));
            h.garageColorToggles[i] = toggle;
        }
        var done = Button(card, "ColorDoneButton", "DONE", Style.Go, h.GaragePanelCarColorChangeDoneButton, 40).Main();
        done.gameObject.At(0, -30, 260, 86, 0.5f, 1f).pivot = new Vector2(0.5f, 1f);
    }
}
