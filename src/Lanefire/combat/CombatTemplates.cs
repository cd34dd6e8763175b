using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>
/// Builds the combat templates (under the inactive "Templates" root, so clones come out active),
/// the spawner and the borders. All the tuning of what comes down the road is here.
/// </summary>
public static class CombatTemplates
{
    /// <summary>The turret of the player's car aims at objects on this physics layer.</summary>
    public const int TargetLayer = 8;

    /// <summary>Lane centres across the painted five-lane road.</summary>
    public static readonly float[] LaneX = { -2.55f, -1.28f, 0f, 1.28f, 2.55f };
    /// <summary>The spawn row sits just above the design view (half-height 5), so traffic drives in.</summary>
    public const float SpawnY = 6f;

    public sealed class Set
    {
        public readonly List<GameObject> Cars = new(), Tankers = new(), Missiles = new(), Obstacles = new(), PowerUps = new();
        public GameObject RepairTruck, Helicopter, Coin, RepairPowerUp, Explosion, CarExplosion, PointsText;
    }

    /// <summary>One enemy car design: its look and how it drives and hits.</summary>
    private readonly record struct CarDesign(string Name, string Sprite, float Speed, int Health, int Point, int PlayerDamage, bool Armed);

    private static readonly CarDesign[] CarDesigns =
    {
        new("EnemyCar1", "enemy/car_1", 0.7f, 100, 50, 8, false),
        new("EnemyCar2", "enemy/car_2", 0.55f, 140, 70, 12, false),
        new("EnemyCar3", "enemy/car_3", 0.6f, 110, 80, 8, true),
        new("EnemyCar4", "enemy/car_4", 0.8f, 80, 80, 7, true),
    };

    public static Set Build(Transform templates)
    {
        var set = new Set();
        set.Explosion = Explosion(templates, "EnemyDestroyEffect", 1.7f);
        set.CarExplosion = Explosion(templates, "CarDestroyEffect", 2.6f);
        set.PointsText = PointsText(templates);
        foreach (var d in CarDesigns) set.Cars.Add(Car(templates, d));
        // The unarmed cars come up twice as often: early runs should not be a hail of bullets.
        set.Cars.Add(set.Cars[0]);
        set.Cars.Add(set.Cars[1]);
        set.Tankers.Add(Tanker(templates, "Tankers1", "enemy/tanker_1", 0.42f, 160, 150, 20));
        set.Tankers.Add(Tanker(templates, "Tankers2", "enemy/tanker_2", 0.5f, 200, 200, 25));
        set.RepairTruck = RepairTruck(templates);
        set.Helicopter = Helicopter(templates);
        set.Missiles.Add(Missile(templates, "Missile1", "missile/missile_1"));
        set.Missiles.Add(Missile(templates, "Missile2", "missile/missile_2"));
        set.Obstacles.Add(Obstacle(templates, "Obstacle1", "obstacle/obstacle_1", new Vector2(1.0f, 0.55f)));
        set.Obstacles.Add(Obstacle(templates, "Obstacle2", "obstacle/obstacle_2", new Vector2(0.8f, 0.8f)));
        set.Coin = Drop(templates, "Coin", "Coin", "pickup/coin", 0.44f);
        set.Coin.AddComponent<Rotate>();
        set.PowerUps.Add(Drop(templates, "BoostPowerUps", "PowerUps", "pickup/boost", 0.58f));
        set.PowerUps.Add(Drop(templates, "DoubleShootPowerUps", "PowerUps", "pickup/double_shot", 0.58f));
        set.PowerUps.Add(Drop(templates, "DualScore", "PowerUps", "pickup/double_score", 0.58f));
        set.PowerUps.Add(Drop(templates, "MagnetPowerUps", "PowerUps", "pickup/magnet", 0.58f));
        set.RepairPowerUp = Drop(templates, "RepairPowerUps", "PowerUps", "pickup/repair", 0.58f);
        foreach (var m in set.Missiles) m.GetComponent<Missile>().enemyDestroyEffectTemplate = set.Explosion;
        Pool(set);
        return set;
    }

    /// <summary>
    /// Everything the road spawns all run long comes back from a pool once destroyed: whatever keeps
    /// one of them across frames (the spawner's lanes, the borders) keeps a handle, not the object.
    /// </summary>
    private static void Pool(Set set)
    {
        foreach (var list in new[] { set.Cars, set.Tankers, set.Missiles, set.Obstacles, set.PowerUps })
            foreach (var t in list) t.poolClones = true;
        foreach (var t in new[] { set.RepairTruck, set.Helicopter, set.Coin, set.RepairPowerUp, set.Explosion, set.CarExplosion, set.PointsText })
            t.poolClones = true;
    }

    public static MainEnemyGenerator BuildSpawner(Transform playField, Set set)
    {
        var go = new GameObject("MainEnemyGenerator", playField);
        go.transform.localPosition = new Vector3(0, SpawnY, 0);
        var gen = go.AddComponent<MainEnemyGenerator>();
        for (int i = 0; i < LaneX.Length; i++)
        {
            var lane = new GameObject("EnemyGeneratePoint" + (i + 1), go.transform);
            lane.transform.localPosition = new Vector3(LaneX[i], 0, 0);
            gen.enemyGeneratePoint.Add(lane.transform);
        }
        gen.enemyTemplate.AddRange(set.Cars);
        gen.tankTemplates.AddRange(set.Tankers);
        gen.missileTemplates.AddRange(set.Missiles);
        gen.obstacleTemplates.AddRange(set.Obstacles);
        gen.enemyRepairTank = set.RepairTruck;
        gen.helicopterTemplate = set.Helicopter;
        return gen;
    }

    public static void BuildBorders(Transform playField)
    {
        var borders = new GameObject("Borders", playField);
        Border(borders.transform, "BottomDestroyBorder", new Vector3(0, -7.6f, 0), new Vector2(20, 1.8f)).AddComponent<BottomDestroyBorder>();
        Border(borders.transform, "BulletDestroyBorder", new Vector3(0, 7.2f, 0), new Vector2(20, 1.2f)).AddComponent<BulletDestroyBorder>();
        Border(borders.transform, "SideDestroyBorderLeft", new Vector3(-3.95f, 0, 0), new Vector2(1f, 30f)).AddComponent<SideDestroyBorder>();
        Border(borders.transform, "SideDestroyBorderRight", new Vector3(3.95f, 0, 0), new Vector2(1f, 30f)).AddComponent<SideDestroyBorder>();
    }

    private static GameObject Border(Transform parent, string name, Vector3 at, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    // ---- pieces ----

    private static SpriteRenderer Sprite(GameObject go, string path, int order, Vector2? size = null)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(path);
        r.sortingOrder = order;
        r.size = size;
        return r;
    }

    private static GameObject Child(Transform parent, string name, Vector3 at, float rotationZ = 0f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localEulerAngles.Z = rotationZ;
        return go;
    }

    /// <summary>
    /// The health bar, hidden until the first hit. It shrinks toward its left end, and its full
    /// width stands for 100 health, so a tougher vehicle's bar starts wider.
    /// </summary>
    private static void HealthBar(Transform vehicle, float y, float widthPer100)
    {
        var indicator = Child(vehicle, EnemyVehicle.HealthBarName, new Vector3(-widthPer100 / 2, y, 0));
        var bar = Child(indicator.transform, "Bar", new Vector3(widthPer100 / 2, 0, 0));
        Sprite(bar, CombatArt.HealthBar, CombatOrder.HealthBar, new Vector2(widthPer100, 0.11f));
        indicator.SetActive(false);
    }

    /// <summary>A gun and its bullet; the bullet's up is its flight, so it is turned to face down the road.</summary>
    private static void Gun(Transform mount, Vector3 muzzle, string bulletSprite, float bulletSpeed, Vector2 bulletSize)
    {
        var gun = Child(mount, "Gun", Vector3.Zero);
        // The shots sound on the gun's own source, so a burst adds no part to the car.
        gun.AddComponent<AudioSource>().volume = 0.6f;
        var g = gun.AddComponent<BulletEnemyGeneration>();
        g.bulletAudioClip = Resources.LoadClip("enemy_gun");
        var bullet = Child(gun.transform, "BulletEnemy", muzzle, 180f);
        bullet.tag = "EnemyWeapon";
        var r = Sprite(bullet, bulletSprite, CombatOrder.EnemyBullet, bulletSize);
        r.flipY = true; // painted heading down; the turn would show it heading up
        bullet.AddComponent<BoxCollider2D>().size = bulletSize * 0.8f;
        bullet.AddComponent<BulletEnemy>().speed = bulletSpeed;
        bullet.SetActive(false);
        bullet.poolClones = true;
        g.bulletTemplate = bullet;
    }

    private static GameObject Car(Transform parent, CarDesign d)
    {
        var go = new GameObject(d.Name, parent) { tag = "Enemy", layer = TargetLayer };
        Sprite(go, d.Sprite, CombatOrder.Enemy);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.64f, 1.38f);
        var e = go.AddComponent<Enemy>();
        e.speed = d.Speed;
        e.enemyHealth = d.Health;
        e.point = d.Point;
        e.playerDamage = d.PlayerDamage;
        HealthBar(go.transform, 0.88f, 0.62f);
        if (d.Armed) Gun(go.transform, new Vector3(0, -0.82f, 0), "bullet/enemy", 2.4f, new Vector2(0.12f, 0.24f));
        return go;
    }

    private static GameObject Tanker(Transform parent, string name, string sprite, float speed, int health, int point, int playerDamage)
    {
        var go = new GameObject(name, parent) { tag = "Enemy", layer = TargetLayer };
        Sprite(go, sprite, CombatOrder.Enemy);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.86f, 2.86f);
        var t = go.AddComponent<EnemyTenk1>();
        t.speed = speed;
        t.enemyHealth = health;
        t.point = point;
        t.playerDamage = playerDamage;
        var top = Child(go.transform, EnemyTenk1.TurretName, new Vector3(0, -0.75f, 0));
        Sprite(top, "enemy/tanker_turret", CombatOrder.Turret);
        Gun(top.transform, new Vector3(0, -0.42f, 0), "bullet/enemy_big", 2.2f, new Vector2(0.18f, 0.34f));
        HealthBar(go.transform, 1.62f, 0.5f);
        return go;
    }

    private static GameObject RepairTruck(Transform parent)
    {
        var go = new GameObject(Enemy.RepairTruckName, parent) { tag = "Enemy", layer = TargetLayer };
        Sprite(go, "enemy/repair_truck", CombatOrder.Enemy);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 2.1f);
        var e = go.AddComponent<Enemy>();
        e.speed = 0.5f;
        e.enemyHealth = 260;
        e.point = 250;
        e.playerDamage = 15;
        e.healthDecreaseByPlayer = 20f; // armoured: bullets bite less
        HealthBar(go.transform, 1.24f, 0.34f);
        return go;
    }

    private static GameObject Helicopter(Transform parent)
    {
        // Waits beside the road on the right; its heading of 70–109° carries it leftward across.
        var go = new GameObject("Helicopter", parent) { layer = TargetLayer };
        go.transform.localPosition = new Vector3(4.6f, 2.2f, 0);
        var rotor = Child(go.transform, "Rotor", new Vector3(0, 0.12f, 0));
        Sprite(rotor, "enemy/heli_rotor", CombatOrder.Helicopter + 1, new Vector2(1.9f, 1.9f));
        // The body is painted nose-down; the helicopter flies along its own up.
        var body = Child(go.transform, "Body", Vector3.Zero, 180f);
        Sprite(body, "enemy/heli_body", CombatOrder.Helicopter, new Vector2(1.2f, 1.7f));
        go.AddComponent<CircleCollider2D>().radius = 0.6f;
        var sound = go.AddComponent<AudioSource>();
        sound.clip = Resources.LoadClip("helicopter");
        sound.loop = true;
        sound.volume = 0.7f;
        sound.playOnAwake = true;
        go.AddComponent<Helicopter>();
        return go;
    }

    private static GameObject Missile(Transform parent, string name, string sprite)
    {
        var go = new GameObject(name, parent);
        var launch = go.AddComponent<AudioSource>();
        launch.clip = Resources.LoadClip("missile_launch");
        var m = go.AddComponent<Missile>();

        // The warhead carries the hit area, so a contact's parent is the missile's root.
        var warhead = Child(go.transform, "MissileFire", new Vector3(0, 0.2f, 0));
        warhead.tag = "Missile";
        Sprite(warhead, sprite, CombatOrder.Warhead);
        warhead.AddComponent<BoxCollider2D>().size = new Vector2(0.22f, 0.8f);
        warhead.SetActive(false);

        // The line shows the strike's path from the top of the view down to the car's row.
        var line = Child(go.transform, "Line", new Vector3(0, -4.8f, 0));
        var lr = Sprite(line, "missile/warning_line", CombatOrder.WarningLine, new Vector2(0.1f, 9.6f));
        lr.color = new Color(1, 1, 1, 0.8f);
        line.SetActive(false);

        var sign = Child(go.transform, "MissileIndicator", new Vector3(0, -1.75f, 0));
        Sprite(sign, "missile/warning", CombatOrder.Warning, new Vector2(0.8f, 0.8f));

        m.missileFire = warhead;
        m.line = line;
        m.missileIndicator = sign;
        return go;
    }

    private static GameObject Obstacle(Transform parent, string name, string sprite, Vector2 box)
    {
        var go = new GameObject(name, parent) { tag = "Enemy" };
        Sprite(go, sprite, CombatOrder.Obstacle);
        go.AddComponent<BoxCollider2D>().size = box;
        go.AddComponent<Obstacle>();
        return go;
    }

    /// <summary>A drop: falls down the road with it (gravity against drag) and slides when pushed.</summary>
    private static GameObject Drop(Transform parent, string name, string tag, string sprite, float size)
    {
        var go = new GameObject(name, parent) { tag = tag };
        Sprite(go, sprite, CombatOrder.Drop, new Vector2(size, size));
        go.AddComponent<CircleCollider2D>().radius = size * 0.5f;
        var body = go.AddComponent<Rigidbody2D>();
        body.mass = 1.4f;
        body.drag = 2.2f;
        body.gravityScale = 0.5f;
        return go;
    }

    private static GameObject Explosion(Transform parent, string name, float size)
    {
        var go = new GameObject(name, parent);
        var quad = go.AddComponent<QuadRenderer>();
        quad.size = new Vector2(size, size);
        quad.sortingOrder = CombatOrder.Explosion;
        var fx = go.AddComponent<EnemyDestroyEffect>();
        for (int i = 1; i <= 6; i++)
        {
            var s = Resources.LoadSprite("fx/explosion_" + i);
            if (s != null) fx.destroyTexture.Add(s);
        }
        quad.material.mainTexture = fx.destroyTexture.Count > 0 ? fx.destroyTexture[0] : null;

        // A white-hot flash opens every kill, so it reads at a glance in the middle of the traffic.
        var flash = new GameObject("Flash", go.transform);
        var fr = flash.AddComponent<SpriteRenderer>();
        fr.sprite = Resources.LoadSprite("fx/kill_flash");
        fr.size = new Vector2(1f, 1f);
        fr.sortingOrder = CombatOrder.Explosion + 1;
        flash.AddComponent<KillFlash>().size = size * 0.9f;
        return go;
    }

    private static GameObject PointsText(Transform parent)
    {
        var go = new GameObject("EnemyDestroyPointEffect", parent);
        var text = go.AddComponent<TextMesh>();
        // Big, white-hot on a thick ember outline: it has to read over any road and any car, and a
        // warm white stays bright as it fades where a yellow turns olive over the dark road.
        text.characterSize = 0.78f;
        text.color = Color.Hex("#fffbe6");
        text.outlineColor = Color.Hex("#b83a00");
        text.outlineWidth = 0.09f;
        text.sortingOrder = CombatOrder.PointsText;
        go.AddComponent<EnemyDestroyPointEffect>();
        return go;
    }
}
