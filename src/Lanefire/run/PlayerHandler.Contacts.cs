using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Run;

// What happens when something touches the car: rams hurt both sides, enemy fire and missiles hurt
// the car, coins and power-ups are collected. The armour of the selected car divides every blow
// an enemy deals; while boosted the car is untouchable and smashes what it meets.
public partial class PlayerHandler
{
    /// <summary>Damage an enemy takes from a head-on ram, and from a ram from the side (or while boosted).</summary>
    public const int FrontRamDamage = 40, SideRamDamage = 100;
    /// <summary>An enemy bullet's blow before armour; missiles and unarmoured hazards destroy the car.</summary>
    public const int EnemyBulletDamage = 10, WreckingDamage = 100;

    /// <summary>The armour factor 1 / (A + 1) of the selected car's armour level A.</summary>
    public static float ArmourFactor()
    {
        int car = ProfileKeys.CarSelected.Read();
        return 1f / (ProfileKeys.CarUpgrade(car, 4).Read() + 1);
    }

    /// <summary>A blow of <paramref name="damage"/> after armour, truncated to whole points.</summary>
    public static int ArmouredDamage(int damage) => (int)(damage * ArmourFactor());

    private bool Boosted => gamePlayHandler != null && gamePlayHandler.isBoostPowerUps;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Enemy")) HitEnemy(go);
        else if (go.CompareTag("Coin")) PickCoin(go);
        else if (go.CompareTag("EnemyWeapon")) HitByBullet(go);
        else if (go.CompareTag("Missile")) HitByMissile(go);
        else if (go.CompareTag("PowerUps")) PickPowerUp(go);
    }

    private void HitEnemy(GameObject go)
    {
        var car = go.GetComponent<Enemy>();
        if (car != null) { Ram(go, car, true); return; }
        var tanker = go.GetComponent<EnemyTenk1>();
        if (tanker != null) { Ram(go, tanker, false); return; }

        if (!Boosted) { uIHandler.DecreasePlayerHealth(WreckingDamage); return; }
        var obstacle = go.GetComponent<Obstacle>();
        if (obstacle != null) obstacle.DestroyObstacle();
    }

    /// <summary>
    /// The enemy takes its blow first (it may die and score), then the car takes the enemy's
    /// damage, read even if the enemy just died, then the mission system hears of it.
    /// </summary>
    private void Ram(GameObject go, EnemyVehicle enemy, bool reportToMissions)
    {
        if (Boosted) { enemy.DecreaseHealth(SideRamDamage); return; }

        string hitType;
        if (IsFrontHit(go.transform))
        {
            enemy.DecreaseHealth(FrontRamDamage);
            enemy.hitSpeed = 2f;
            enemy.isFrontHit = true;
            hitType = "front";
        }
        else
        {
            enemy.DecreaseHealth(SideRamDamage);
            hitType = "side";
        }
        uIHandler.DecreasePlayerHealth(ArmouredDamage(enemy.playerDamage));
        if (reportToMissions && uIHandler.missionManager != null) uIHandler.missionManager.EnemyHittenByPlayer(hitType);
    }

    /// <summary>A front hit when the enemy's centre is far enough ahead of the car's (taller things reach further).</summary>
    public bool IsFrontHit(Transform enemy)
    {
        float sy = enemy.localScale.Y + transform.localScale.Y;
        return sy * 0.5f - 0.7f < enemy.position.Y - transform.position.Y;
    }

    private void PickCoin(GameObject coin)
    {
        uIHandler.IncreaseCoin(1);
        RunStats.CoinsPicked++;
        uIHandler.PlaySound("coin");
        Destroy(coin);
    }

    private void HitByBullet(GameObject bullet)
    {
        if (!Boosted) uIHandler.DecreasePlayerHealth(ArmouredDamage(EnemyBulletDamage));
        Destroy(bullet);
    }

    /// <summary>The hit area is the warhead, a child of the missile; the whole missile goes.</summary>
    private void HitByMissile(GameObject warhead)
    {
        if (!Boosted) uIHandler.DecreasePlayerHealth(WreckingDamage);
        var root = warhead.transform.parent != null ? warhead.transform.parent.gameObject : warhead;
        var missile = root.GetComponent<Missile>();
        if (missile != null) missile.DestroyEffect();
        Destroy(root);
    }

    private void PickPowerUp(GameObject pickUp)
    {
        if (uIHandler.missionManager != null) uIHandler.missionManager.PowerUpsCollect(pickUp);
        RunStats.PowerUpsPicked++;
        uIHandler.PlaySound("powerup");
        var handler = gamePlayHandler;
        switch (GamePlayHandler.BareNameChars(pickUp.name))
        {
            case "DoubleShootPowerUps": if (handler != null) handler.EnableDoubleShootPowerUpsFront(); break;
            case "DualScore": if (handler != null) handler.EnableDualScorePowerUps(); break;
            case "MagnetPowerUps": if (handler != null) handler.EnableMagnetPowerUps(); break;
            case "BoostPowerUps": if (handler != null) handler.EnableDBoostPowerUps(); break;
            case "RepairPowerUps": uIHandler.IncreasePlayerHealth(5 * ProfileKeys.RepairLevel.Read() + 5); break;
        }
        Destroy(pickUp);
    }
}
