using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The garage: browse and buy the ten cars, upgrade their four parts, paint them.
public partial class UIHandler
{
    /// <summary>Holds the upgrade rows, the detail box, the colour box and the lock box.</summary>
    public GameObject all_upgrade_main_box;
    /// <summary>One picture per car (in its first colour); its length is the number of cars.</summary>
    public readonly List<Sprite> carSprites = new();

    public UIButton garageArrowUp, garageArrowDown;
    /// <summary>The big car on the turntable, with its armour pieces and weapon mounts.</summary>
    public UIImage garageCarImage;
    /// <summary>Child 0 the front gun, 1 the side guns, 2 the main turret.</summary>
    public Transform garageWeaponsGroup;
    /// <summary>Armour pieces 0, 1 and 2.</summary>
    public Transform garageArmourGroup;
    public UIText garageCarNameText;
    /// <summary>Per upgrade row: the 19 level boxes, and the "7/19" text.</summary>
    public UIImage[][] garageRowPips = new UIImage[GarageRules.UpgradeCount][];
    public UIText[] garageRowLevelTexts = new UIText[GarageRules.UpgradeCount];

    public GameObject garageDetailBox;
    /// <summary>
    /// The title and price are more than display: the purchase button finds the upgrade from the
    /// title text and charges the number in the price text.
    /// </summary>
    public UIText garageDetailTitle, garageDetailDescription, garageDetailPriceText;
    public UIImage garageDetailIcon;
    public UIImage[] garageDetailPips = new UIImage[GarageRules.MaxUpgradeLevel];
    public UIButton garageDetailBuyButton;

    public GameObject garageColorBox;
    /// <summary>Six toggles named "1" to "6"; their first child's image shows the car in that colour.</summary>
    public UIToggle[] garageColorToggles = new UIToggle[GarageRules.ColourCount];

    public GameObject garageLockBox;
    /// <summary>
    /// Read back on purchase both as the price and, divided by the price step, as the number of the
    /// car being bought.
    /// </summary>
    public UIText garageLockPriceText;

    private int CarCount => carSprites.Count > 0 ? carSprites.Count : GarageRules.CarCount;
    private static int SelectedCar => ProfileKeys.CarSelected.Read();
    private static bool CarOwned(int car) => ProfileKeys.CarUnlocked(car).Read() == "yes";

    /// <summary>Start-up: the preview shows the selected car in its colour, with that colour's toggle on.</summary>
    private void GaragePreviewAtStartUp()
    {
        if (garageCarImage == null) return;
        int car = SelectedCar;
        int colour = ProfileKeys.CarColour(car).Read();
        garageCarImage.sprite = Resources.LoadSprite(GarageRules.CarSpritePath(car, colour));
        SetColourToggles(colour);
    }

    public void CarUpgradeButton()
    {
        Log.Write(nameof(CarUpgradeButton));
        if (!CarOwned(SelectedCar)) ProfileKeys.CarSelected.Write(1);
        DisableAllPanel();
        GarageUpgradeFill();
        commonPanel.SetActive(true);
        garagePanel.SetActive(true);
        if (garageColorBox != null && !garageColorBox.ActiveSelf) ShowGarageDone(true);
        GaragePanelArrowActivationHandler();
        GaragePanelCarReset();
        TourMenuOpened();
    }

    public void GaragePanelDoneButton()
    {
        Log.Write(nameof(GaragePanelDoneButton));
        ShowMainMenu();
        TourMenuClosed(0);
    }

    public void GaragePanelArrowUpButton()
    {
        Log.Write(nameof(GaragePanelArrowUpButton));
        int car = SelectedCar;
        // Up means a lower number. At car 1 nothing is redrawn or stored.
        if (car > 1) ShowGarageCar(car - 1, select: true);
        GaragePanelArrowActivationHandler();
    }

    public void GaragePanelArrowDownButton()
    {
        Log.Write(nameof(GaragePanelArrowDownButton));
        int car = SelectedCar;
        if (car < CarCount) ShowGarageCar(car + 1, select: true);
        GaragePanelArrowActivationHandler();
    }

    /// <summary>
    /// Redraws the selected car without writing the selection. As ShowGarageCar does the work, this
    /// also closes the detail and colour boxes.
    /// </summary>
    public void GaragePanelCarReset()
    {
        ShowGarageCar(SelectedCar, select: false);
        GaragePanelArrowActivationHandler();
    }

    public void GaragePanelArrowActivationHandler()
    {
        int car = SelectedCar;
        if (garageArrowUp != null) garageArrowUp.interactable = car != 1;
        if (garageArrowDown != null) garageArrowDown.interactable = car != CarCount;
    }

    /// <summary>Browsing selects the car even when it is locked; the lock box then offers it.</summary>
    private void ShowGarageCar(int car, bool select)
    {
        bool owned = CarOwned(car);
        if (garageLockBox != null)
        {
            garageLockBox.SetActive(!owned);
            if (!owned) garageLockPriceText.text = GarageRules.CarPrice(car).ToString();
        }
        if (select) ProfileKeys.CarSelected.Write(car);

        int colour = ProfileKeys.CarColour(car).Read();
        SetColourToggles(colour);
        garageCarImage.sprite = Resources.LoadSprite(GarageRules.CarSpritePath(car, colour));
        // A car not yet owned stands in the shadows until it is bought.
        garageCarImage.color = owned ? Color.White : new Color(0.42f, 0.45f, 0.6f, 1f);
        if (garageCarNameText != null) garageCarNameText.text = "CAR " + car + " / " + CarCount;

        GarageUpgradeFill();
        if (garageDetailBox != null) garageDetailBox.SetActive(false);
        if (garageColorBox != null) garageColorBox.SetActive(false);
    }

    /// <summary>All colour toggles off, then the given colour's on, without running the change handler.</summary>
    private void SetColourToggles(int colour)
    {
        foreach (var t in garageColorToggles) if (t != null) t.SetIsOnWithoutNotify(false);
        // Colours count from 1 and toggles from 0, so colour 3 turns on toggle 2. A stored colour
        // outside the toggles leaves all of them off.
        int i = colour - 1;
        if (i >= 0 && i < garageColorToggles.Length && garageColorToggles[i] != null) garageColorToggles[i].SetIsOnWithoutNotify(true);
    }

    public void GarageUpgradeFill()
    {
        int car = SelectedCar;
        for (int r = 0; r < garageRowPips.Length; r++)
        {
            int level = ProfileKeys.CarUpgrade(car, r + 1).Read();
            ColourPips(garageRowPips[r], level);
            if (garageRowLevelTexts[r] != null) garageRowLevelTexts[r].text = level + "/" + GarageRules.MaxUpgradeLevel;
        }
        if (garageWeaponsGroup == null || garageArmourGroup == null) return;

        var weapons = garageWeaponsGroup;
        var armour = garageArmourGroup;
        ShowPreviewPart(weapons, 1, GarageRules.SideGunsShown(ProfileKeys.CarUpgrade(car, 2).Read()));
        ShowPreviewPart(weapons, 2, GarageRules.MainTurretShown(ProfileKeys.CarUpgrade(car, 3).Read()));
        int armourLevel = ProfileKeys.CarUpgrade(car, 4).Read();
        for (int piece = 0; piece < 3; piece++) ShowPreviewPart(armour, piece, GarageRules.ArmourPieceShown(piece, armourLevel));
    }

    private static void ShowPreviewPart(Transform group, int index, bool shown)
    {
        if (index < group.childCount) group.GetChild(index).gameObject.SetActive(shown);
    }

    /// <summary>Boxes below the level are lit, the rest dimmed.</summary>
    private void ColourPips(UIImage[] pips, int level)
    {
        if (pips == null) return;
        for (int i = 0; i < pips.Length; i++)
            if (pips[i] != null) pips[i].color = i < level ? garageUpgradeActiveColor : garageUpgradeDiSableColor;
    }

    /// <summary>
    /// The numbers 1 to 4 select both the entry in GarageRules.Upgrades and the stored level's key,
    /// so the two must keep the same order.
    /// </summary>
    public void GaragePanelFrontGunUpgradeButton() { Log.Write(nameof(GaragePanelFrontGunUpgradeButton)); OpenUpgradeDetail(1); }
    public void GaragePanelSideGunUpgradeButton() { Log.Write(nameof(GaragePanelSideGunUpgradeButton)); OpenUpgradeDetail(2); }
    public void GaragePanelMainGunUpgradeButton() { Log.Write(nameof(GaragePanelMainGunUpgradeButton)); OpenUpgradeDetail(3); }
    public void GaragePanelArmorUpgradeButton() { Log.Write(nameof(GaragePanelArmorUpgradeButton)); OpenUpgradeDetail(4); }

    private void OpenUpgradeDetail(int upgrade)
    {
        var info = GarageRules.Upgrades[upgrade - 1];
        int level = ProfileKeys.CarUpgrade(SelectedCar, upgrade).Read();
        garageDetailBox.SetActive(true);
        garageDetailIcon.sprite = Resources.LoadSprite(info.icon);
        garageDetailPriceText.text = GarageRules.NextLevelPrice(level).ToString();
        garageDetailTitle.text = info.title;
        garageDetailDescription.text = info.description;
        ColourPips(garageDetailPips, level);
        if (level > GarageRules.MaxUpgradeLevel - 1) garageDetailPriceText.text = "FULL";
        if (garageDetailBuyButton != null) garageDetailBuyButton.interactable = level < GarageRules.MaxUpgradeLevel;
    }

    public void GaragePanelCarUpgradePurchaseButton()
    {
        Log.Write(nameof(GaragePanelCarUpgradePurchaseButton));
        int upgrade = GarageRules.UpgradeNumberOf(garageDetailTitle.text);
        if (upgrade == 0) return;
        // The price lives in its text; "FULL" does not parse, which is what stops a twentieth level.
        if (!TrySpendCoinsShownIn(garageDetailPriceText)) return;

        int car = SelectedCar;
        var key = ProfileKeys.CarUpgrade(car, upgrade);
        int level = key.Read() + 1;
        key.Write(level);
        OpenUpgradeDetail(upgrade);
        GarageUpgradeFill();
        if (level > GarageRules.MaxUpgradeLevel - 1) garageDetailPriceText.text = "FULL";
        PlaySound("purchase");
        if (missionManager != null) missionManager.UpgradeCheck();
    }

    public void GaragePanelCarUpgradeDoneButton()
    {
        Log.Write(nameof(GaragePanelCarUpgradeDoneButton));
        garageDetailBox.SetActive(false);
    }

    public void GaragePanelCarUpgradeCarPurchaseButton()
    {
        Log.Write(nameof(GaragePanelCarUpgradeCarPurchaseButton));
        if (!int.TryParse(garageLockPriceText.text, out int price)) return;
        int car = price / GarageRules.CarPriceStep;
        if (car < 1 || car > CarCount) return;
        if (!TrySpendCoinsShownIn(garageLockPriceText)) return;
        garageLockBox.SetActive(false);
        ProfileKeys.CarSelected.Write(car);
        ProfileKeys.CarUnlocked(car).Write("yes");
        garageCarImage.color = Color.White;
        PlaySound("purchase");
        if (missionManager != null) missionManager.UpgradeCarCheck();
    }

    public void GaragePanelColorChangeButton()
    {
        Log.Write(nameof(GaragePanelColorChangeButton));
        garageColorBox.SetActive(true);
        // One DONE at a time: the paint shop's own, not the garage's right under it.
        ShowGarageDone(false);
        int car = SelectedCar;
        // Swatch i shows the selected car in colour i + 1, so the pictures are loaded afresh each
        // time the box opens.
        for (int i = 0; i < garageColorToggles.Length; i++)
        {
            var swatch = garageColorToggles[i].transform.GetChild(0).gameObject.GetComponent<UIImage>();
            if (swatch != null) swatch.sprite = Resources.LoadSprite(GarageRules.CarSpritePath(car, i + 1));
        }
    }

    public void GaragePanelCarColorChangeDoneButton()
    {
        Log.Write(nameof(GaragePanelCarColorChangeDoneButton));
        garageColorBox.SetActive(false);
        ShowGarageDone(true);
    }

    private void ShowGarageDone(bool show)
    {
        // The button is found by its name under the garage panel; renaming it would turn this
        // method into a no-op.
        var done = garagePanel != null ? garagePanel.transform.Find("DoneButton") : null;
        if (done != null) done.gameObject.SetActive(show);
    }

    /// <summary>Colours are free and may be chosen for a locked car too.</summary>
    public void GaragePanelCarColorChangeToggleValueChange(GameObject toggleObject)
    {
        var toggle = toggleObject.GetComponent<UIToggle>();
        if (toggle == null || !toggle.isOn) return;
        Log.Write(nameof(GaragePanelCarColorChangeToggleValueChange));
        if (!int.TryParse(toggleObject.name, out int colour)) return;
        int car = SelectedCar;
        garageCarImage.sprite = Resources.LoadSprite(GarageRules.CarSpritePath(car, colour));
        ProfileKeys.CarColour(car).Write(colour);
    }

    public void GaragePanelPickUpButton()
    {
        Log.Write(nameof(GaragePanelPickUpButton));
        // Fills the rows before they are shown, since the buy buttons there charge whatever price
        // the labels hold.
        PickUpFill();
        pickUpsPanel.SetActive(true);
    }

    /// <summary>Shows or hides the player's car (every sprite renderer under it).</summary>
    public void ChangePlayerSprite(bool isActive)
    {
        if (playerHandler != null) ShowCar(isActive);
    }

}
