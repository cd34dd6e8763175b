/*
 * Fits the player's car with its guns, armour pieces and power-up looks, and makes the bullet
 * templates the guns fire. Build creates the templates first, because each GunMount is handed the
 * one it shoots. Of the sprites put on the car, only the single front gun starts shown. The weapon
 * and armour groups go to the player handler, the power-up objects to GamePlayHandler, which
 * switches them as power-ups start and end. The UIHandler must already hold both handlers when
 * Build is called.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Run;

// The car's guns, armour kits and power-up looks, and the player's bullet templates.
public static class CarBuilder
{
    /// <summary>
    /// Sorting orders here are offsets from the car's own: magnet field -4, score halo -3, bullets
    /// and boost flames -1, armour +1, guns +2, main turret and boost shield +3. A new part has to
    /// find its place in this ladder.
    /// </summary>
    private const int PlayerBulletOrder = PlayFieldBuilder.CarOrder - 1;
    private const int CarGunOrder = PlayFieldBuilder.CarOrder + 2;
    /// <summary>
    /// Each mount has its own AudioSource at this volume. With the double front gun, the side guns
    /// and the turret all shown, five sources can sound together, so a small change here adds up.
    /// </summary>
    private const float CarGunVolume = 0.22f;

    public static void Build(UIHandler h, GameObject templates)
    {
        PowerUpArt.RegisterMissing();
        var front = PlayerBulletTemplate(templates, "BulletFront", "bullet/front", new Vector2(0.1f, 0.26f));
        front.AddComponent<BulletFront>().speed = 0.32f;
        // The two side templates share name, sprite, box and speed and differ only in diraction.
        // The +1 template goes to the mount at x = 0.31 and the -1 template to the one at x =
        // -0.31, so keep the signs paired with the mounts.
        var sideRight = PlayerBulletTemplate(templates, "BulletSide", "bullet/side", new Vector2(0.1f, 0.22f));
        var sr = sideRight.AddComponent<BulletSide>();
        sr.speed = 13f;
        sr.diraction = 1;
        var sideLeft = PlayerBulletTemplate(templates, "BulletSide", "bullet/side", new Vector2(0.1f, 0.22f));
        var sl = sideLeft.AddComponent<BulletSide>();
        sl.speed = 13f;
        sl.diraction = -1;
        // The turret's shot reuses the BulletFront component with a larger box and a slightly
        // higher speed, 0.34 against 0.32.
        var main = PlayerBulletTemplate(templates, "BulletMain", "bullet/main", new Vector2(0.14f, 0.3f));
        main.AddComponent<BulletFront>().speed = 0.34f;

        var player = h.playerHandler;
        var car = player.transform;

        // Child 3 of the car: the weapons (0 front gun, 1 side guns, 2 main turret, 3 double front gun).
        var weapons = new GameObject("Weapons", car).transform;
        var frontGun = GunMount(weapons, "FrontGun", "weapon/front_gun", new Vector2(0f, 0.5f), front, "gun_front");
        // A bare parent without a sprite, so that one SetActive switches both side guns together.
        var sideGuns = new GameObject("SideGuns", weapons);
        GunMount(sideGuns.transform, "SideGunLeft", "weapon/side_gun", new Vector2(-0.31f, 0.05f), sideLeft, "gun_side");
        GunMount(sideGuns.transform, "SideGunRight", "weapon/side_gun", new Vector2(0.31f, 0.05f), sideRight, "gun_side");
        sideGuns.SetActive(false);
        var turret = GunMount(weapons, "MainTurret", "weapon/main_turret", new Vector2(0f, -0.12f), main, "gun_main");
        turret.AddComponent<MainWeapon>();
        // GunMount gave the turret the common gun order; one step more keeps it from tying with
        // the other guns.
        turret.GetComponent<SpriteRenderer>().sortingOrder = CarGunOrder + 1;
        turret.SetActive(false);
        // Both barrels fire the same template as the single front gun. The double-shoot power-up
        // hides that gun while this pair is shown, so the two sets do not fire together.
        var doubleFront = new GameObject("DoubleFrontGun", weapons);
        GunMount(doubleFront.transform, "FrontGunLeft", "weapon/front_gun", new Vector2(-0.13f, 0.5f), front, "gun_front");
        GunMount(doubleFront.transform, "FrontGunRight", "weapon/front_gun", new Vector2(0.13f, 0.5f), front, "gun_front");
        doubleFront.SetActive(false);
        player.weaponsGroup = weapons;

        // Child 4: the armour kits, heavier with each step of the armour level.
        var armour = new GameObject("ArmourKit", car).transform;
        // The array order becomes the child order under ArmourKit, so keep it going from light to
        // heavy. The replace only shapes the object's name: "weapon/armour_2" becomes
        // "Piece_armour_2".
        foreach (var path in new[] { "weapon/armour", "weapon/armour_2", "weapon/armour_3" })
        {
            var piece = CarPart(armour, path.Replace("weapon/", "Piece_"), path, Vector2.Zero, PlayFieldBuilder.CarOrder + 1);
            piece.SetActive(false);
        }
        player.armourGroup = armour;

        // The power-ups' looks ride on the car.
        var g = h.gamePlayHandler;
        g.normalFrontWeapon = frontGun;
        g.doubleShootPowerUpsFrontWeapon = doubleFront;

        var magnet = CarPart(car, "MagnetIndicator", "fx/magnet_field", Vector2.Zero, PlayFieldBuilder.CarOrder - 4);
        magnet.AddComponent<MagnetPowerUpsHandler>();
        // The component that pulls coins sits on this object, so left active it would attract
        // items before any magnet was picked up.
        magnet.SetActive(false);
        g.magnetPowerUpsIndicator = magnet;

        var halo = CarPart(car, "DualScoreIndicator", "fx/score_halo", Vector2.Zero, PlayFieldBuilder.CarOrder - 3);
        halo.AddComponent<DualScoreIndicator>();
        halo.SetActive(false);
        g.dualScoreIndicatorObj = halo;

        // Another bare parent: shield and flames appear and vanish as one when GamePlayHandler
        // switches boostIndicatorObj.
        var boost = new GameObject("BoostIndicator", car);
        CarPart(boost.transform, "Shield", "fx/boost_shield", Vector2.Zero, PlayFieldBuilder.CarOrder + 3);
        CarPart(boost.transform, "Flames", "fx/boost_flame", new Vector2(0f, -1.0f), PlayFieldBuilder.CarOrder - 1);
        boost.SetActive(false);
        g.boostIndicatorObj = boost;
    }

    private static GameObject PlayerBulletTemplate(GameObject templates, string name, string sprite, Vector2 size)
    {
        // Ten shots a second from every mount: each comes back from the template's pool (nothing keeps a shot).
        var go = new GameObject(name, templates.transform) { tag = "PlayerWeapon", poolClones = true };
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(sprite);
        r.sortingOrder = PlayerBulletOrder;
        // The hit box comes from the caller, not from the sprite, so changing the art leaves the
        // hit area as it was. The caller also adds the component that moves the bullet.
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
        mount.bulletFrontTemplate = bullet;
        mount.bulletAudioClip = Resources.LoadClip(clip);
        return go;
    }
}
