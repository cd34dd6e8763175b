/*
 * Fits the player's car with its guns, armour pieces and power-up indicators, and the HUD with a
 * score badge and power-up timers. Build calls BuildRunExtras after the play field exists, because
 * the parts hang from the car found through h.playerHandler. It calls BuildHudExtras later, after
 * BuildHud, because the row goes inside the game-play panel. Both methods only build and wire:
 * parts not shown at the start are made inactive, and their references go to the handlers that run
 * code works with.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Engine;
using Lanefire.Run;
using static Lanefire.Shell.Ui;

namespace Lanefire.Shell;

// The car's guns, armour kits and power-up looks, the player's bullet templates, and the HUD's
// power-up row.
public static partial class SceneBuilder
{
    /// <summary>
    /// Draw orders are offsets from the car: bullets go one below it so they emerge from
    /// underneath, and guns two above, which leaves +1 free for the armour.
    /// </summary>
    private const int PlayerBulletOrder = PlayFieldBuilder.CarOrder - 1;
    private const int CarGunOrder = PlayFieldBuilder.CarOrder + 2;
    private const float CarGunVolume = 0.22f;

    /// <summary>
    /// Order matters here: Weapons and then ArmourKit are added straight to the car, and their
    /// child indices (3 and 4) depend on it. A new car child must be added after them, as the
    /// indicators are.
    /// </summary>
    static partial void BuildRunExtras(UIHandler h, GameObject templates, GameObject playField)
    {
        PowerUpArt.RegisterMissing();
        // Bullet templates sit under the Templates object, which Build has already made inactive,
        // so they stay out of play themselves.
        var front = PlayerBulletTemplate(templates, "BulletFront", "bullet/front", new Vector2(0.1f, 0.26f));
        front.AddComponent<BulletFront>().speed = 0.32f;
        // The two side templates differ only in diraction: 1 goes to the right-hand mount and -1
        // to the left-hand one.
        var sideRight = PlayerBulletTemplate(templates, "BulletSide", "bullet/side", new Vector2(0.1f, 0.22f));
        var sr = sideRight.AddComponent<BulletSide>();
        sr.speed = 13f;
        sr.diraction = 1;
        var sideLeft = PlayerBulletTemplate(templates, "BulletSide", "bullet/side", new Vector2(0.1f, 0.22f));
        var sl = sideLeft.AddComponent<BulletSide>();
        sl.speed = 13f;
        sl.diraction = -1;
        var main = PlayerBulletTemplate(templates, "BulletMain", "bullet/main", new Vector2(0.14f, 0.3f));
        main.AddComponent<BulletFront>().speed = 0.34f;

        var player = h.playerHandler;
        var car = player.transform;

        // Child 3 of the car: the weapons (0 front gun, 1 side guns, 2 main turret, 3 double front gun).
        var weapons = new GameObject("Weapons", car).transform;
        // The only weapon left active, so the car starts with this gun alone.
        var frontGun = GunMount(weapons, "FrontGun", "weapon/front_gun", new Vector2(0f, 0.5f), front, "gun_front");
        // Both side guns share one parent, so they take a single index in the weapons group and
        // one SetActive switches the pair.
        var sideGuns = new GameObject("SideGuns", weapons);
        GunMount(sideGuns.transform, "SideGunLeft", "weapon/side_gun", new Vector2(-0.31f, 0.05f), sideLeft, "gun_side");
        GunMount(sideGuns.transform, "SideGunRight", "weapon/side_gun", new Vector2(0.31f, 0.05f), sideRight, "gun_side");
        sideGuns.SetActive(false);
        var turret = GunMount(weapons, "MainTurret", "weapon/main_turret", new Vector2(0f, -0.12f), main, "gun_main");
        turret.AddComponent<MainWeapon>();
        // GunMount gave it CarGunOrder; one more keeps the turret drawn over the other guns.
        turret.GetComponent<SpriteRenderer>().sortingOrder = CarGunOrder + 1;
        turret.SetActive(false);
        var doubleFront = new GameObject("DoubleFrontGun", weapons);
        GunMount(doubleFront.transform, "FrontGunLeft", "weapon/front_gun", new Vector2(-0.13f, 0.5f), front, "gun_front");
        GunMount(doubleFront.transform, "FrontGunRight", "weapon/front_gun", new Vector2(0.13f, 0.5f), front, "gun_front");
        doubleFront.SetActive(false);
        player.weaponsGroup = weapons;

        // Child 4: the armour kits, heavier with each step of the armour level.
        var armour = new GameObject("ArmourKit", car).transform;
        // The array order becomes the child order under ArmourKit, so keep it from light to heavy.
        // Names come from the path: "weapon/armour_2" gives "Piece_armour_2".
        foreach (var path in new[] { "weapon/armour", "weapon/armour_2", "weapon/armour_3" })
        {
            var piece = CarPart(armour, path.Replace("weapon/", "Piece_"), path, Vector2.Zero, PlayFieldBuilder.CarOrder + 1);
            piece.SetActive(false);
        }
        player.armourGroup = armour;

        // The power-ups' looks ride on the car.
        var g = h.gamePlayHandler;
        // These are the same objects as children 0 and 3 of the weapons group, so a SetActive
        // through either handler is seen by both.
        g.normalFrontWeapon = frontGun;
        g.doubleShootPowerUpsFrontWeapon = doubleFront;

        var magnet = CarPart(car, "MagnetIndicator", "fx/magnet_field", Vector2.Zero, PlayFieldBuilder.CarOrder - 4);
        magnet.AddComponent<MagnetPowerUpsHandler>();
        magnet.SetActive(false);
        g.magnetPowerUpsIndicator = magnet;

        var halo = CarPart(car, "DualScoreIndicator", "fx/score_halo", Vector2.Zero, PlayFieldBuilder.CarOrder - 3);
        halo.AddComponent<DualScoreIndicator>();
        halo.SetActive(false);
        g.dualScoreIndicatorObj = halo;

        // An empty parent lets the shield, drawn above the car, and the flames, drawn below it,
        // switch on and off together.
        var boost = new GameObject("BoostIndicator", car);
        CarPart(boost.transform, "Shield", "fx/boost_shield", Vector2.Zero, PlayFieldBuilder.CarOrder + 3);
        CarPart(boost.transform, "Flames", "fx/boost_flame", new Vector2(0f, -1.0f), PlayFieldBuilder.CarOrder - 1);
        boost.SetActive(false);
        g.boostIndicatorObj = boost;
    }

    private static GameObject PlayerBulletTemplate(GameObject templates, string name, string sprite, Vector2 size)
    {
        var go = new GameObject(name, templates.transform) { tag = "PlayerWeapon" };
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(sprite);
        r.sortingOrder = PlayerBulletOrder;
        // The hit box is the size passed in, not taken from the sprite, so changing the art does
        // not change what a bullet hits.
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    private static GameObject CarPart(Transform parent, string name, string sprite, Vector2 at, int order)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at.X, at.Y, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(sprite);
        r.sortingOrder = order;
        return go;
    }

    /// <summary>A gun sprite that is also a mount: it fires its bullet template from where it sits.</summary>
    private static GameObject GunMount(Transform parent, string name, string sprite, Vector2 at, GameObject bullet, string clip)
    {
        var go = CarPart(parent, name, sprite, at, CarGunOrder);
        var src = go.AddComponent<AudioSource>();
        src.volume = CarGunVolume;
        var mount = go.AddComponent<PlayerBulletFrontGenerate>();
        // The template is shared, not copied here: the single front gun and both double barrels
        // point at one object, so a change to its speed reaches all three.
        mount.bulletFrontTemplate = bullet;
        mount.bulletAudioClip = Resources.LoadClip(clip);
        return go;
    }

    static partial void BuildHudExtras(UIHandler h, Transform canvas)
    {
        var hud = h.gamePlayPanel != null ? h.gamePlayPanel.transform : canvas;
        var row = new GameObject("PowerUpRow", hud, ui: true);
        row.At(20, 186, 620, 96, 0f, 0f).pivot = Vector2.Zero;
        var view = row.AddComponent<PowerUpHud>();
        view.gamePlayHandler = h.gamePlayHandler;

        var badge = Box(row.transform, "DualScoreBadge", Accent, AccentDark, 30, Ink, 4);
        // The badge, its text and the timer layers ignore raycasts, so a press on them reaches
        // whatever lies beneath.
        badge.raycastTarget = false;
        badge.gloss = 0.3f;
        badge.gameObject.At(0, 8, 150, 80, 0f, 0f).pivot = Vector2.Zero;
        var badgeText = Label(badge.transform, "Text", "x2", 50, TextDark);
        badgeText.raycastTarget = false;
        badgeText.gameObject.rectTransform.Fill(8, 2, 8, 2);
        var pulse = badge.gameObject.AddComponent<UIAnimator>();
        // Scale starts and ends at 1, so the loop has no jump; at its 0.4 second peak the 150-wide
        // badge is 162 wide.
        pulse.AddState(new AnimState("Pulse", 0.8f, loop: true) { ease = Ease.InOutSine }
            .Scale((0, Vector2.One), (0.4f, new Vector2(1.08f, 1.08f)), (0.8f, Vector2.One)));
        badge.gameObject.SetActive(false);
        view.dualScoreBadge = badge.gameObject.rectTransform;

        // An entry's position is its PowerUpKind value and its index in view.slots and view.fills.
        // Reordering the list without the enum would show the wrong icon and colour, and a longer
        // list needs room in both arrays.
        var looks = new (string icon, Color colour)[]
        {
            ("pickup/double_shot", Color.Hex("#2f8bff")),
            ("pickup/double_score", Color.Hex("#9b4dff")),
            ("pickup/magnet", Color.Hex("#14b8a6")),
            ("pickup/boost", Color.Hex("#ff6a1a")),
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var (icon, colour) = looks[i];
            var slot = Box(row.transform, ((PowerUpKind)i) + "Timer", Ink, Ink, 48, null, 0);
            slot.raycastTarget = false;
            // Slots are all built at the same spot and overlap until they are moved through
            // view.slots.
            slot.gameObject.At(0, 0, 96, 96, 0f, 0f).pivot = Vector2.Zero;
            // The layers make a ring: insets of 4 and 12 in a 96 slot leave 88 for the fill and 72
            // for the inner disc, so a band 8 wide shows. Inner must be added after Fill to cover
            // its middle, and the radii 48, 44 and 36 are half of each size, which makes them
            // round.
            var fill = Box(slot.transform, "Fill", colour, colour, 44, null, 0, shadow: false);
            fill.raycastTarget = false;
            fill.fillMethod = ImageFill.Radial360;
            fill.gameObject.rectTransform.Fill(4, 4, 4, 4);
            var inner = Box(slot.transform, "Inner", PanelTop, PanelBottom, 36, null, 0, shadow: false);
            inner.raycastTarget = false;
            inner.gameObject.rectTransform.Fill(12, 12, 12, 12);
            Icon(slot.transform, "Icon", icon, 62).gameObject.At(0, 0, 62, 62);
            slot.gameObject.SetActive(false);
            view.slots[i] = slot.gameObject.rectTransform;
            view.fills[i] = fill;
        }
    }
}
