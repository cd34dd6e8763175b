using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Goals;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>
/// What enemy cars and tankers share: driving down the road, the push-back after a head-on ram,
/// taking bullet damage by the firing weapon's upgrade level, the health bar, and the kill.
/// The two kinds stay separate components so a contact can tell a car from a tanker.
/// </summary>
public abstract class EnemyVehicle : Component
{
    /// <summary>Descent speed in world units per second before the speed factor.</summary>
    public float speed = 1f;
    public int point = 50;
    /// <summary>How hard a ram hurts the player's car (before armour).</summary>
    public int playerDamage = 1;
    public GameObject helthIndicator;
    public UIHandler uIHandler;
    public int enemyHealth = 100;
    public float hitSpeed = 2f;
    public bool isFrontHit;
    public GamePlayHandler gamePlayHandler;
    public float healthDecreaseByPlayer = 30f;
    public bool isDestroyed;

    public const string HealthBarName = "HelthIndicator";

    protected override void Start()
    {
        speed *= Rand.Range(1f, 2f);
        var bar = transform.Find(HealthBarName);
        helthIndicator = bar != null ? bar.gameObject : null;
        uIHandler = FindComponentByTag<UIHandler>("UIHandler");
        gamePlayHandler = FindComponentByTag<GamePlayHandler>("GamePlayHandler");
        OnStarted();
    }

    protected virtual void OnStarted() { }

    internal static T FindComponentByTag<T>(string tag) where T : class
    {
        var go = GameObject.FindWithTag(tag);
        return go != null ? go.GetComponent<T>() : null;
    }

    protected override void Update()
    {
        var mode = PlayerHandler.gamePlayMode;
        if (mode != GamePlayMode.Play && mode != GamePlayMode.Attack) return;
        float dt = Time.deltaTime;
        var p = transform.localPosition;
        if (isFrontHit)
        {
            if (hitSpeed > -speed)
            {
                p.Y += hitSpeed * dt;
                hitSpeed -= 5f * dt;
            }
            else
            {
                hitSpeed = 2f;
                isFrontHit = false;
            }
        }
        else p.Y -= speed * dt * UIHandler.speedFactor;
        transform.localPosition = p;
        AfterMove();
    }

    protected virtual void AfterMove() { }

    /// <summary>The player's car rammed this vehicle head-on: it is thrown back up the road.</summary>
    public void FrontHit()
    {
        hitSpeed = 2f;
        isFrontHit = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("PlayerWeapon")) return;
        // Traffic comes in from above the view: until it is on screen it cannot be hit, so no kill,
        // explosion or drop ever happens where the player cannot see it.
        if (transform.position.Y > TopEdgeFollower.ViewTop) return;
        var bullet = other.gameObject;
        int slot = WeaponSlot(bullet.name);
        if (slot > 0)
        {
            int level = ProfileKeys.CarUpgrade(ProfileKeys.CarSelected.Read(), slot).Read();
            DecreaseHealth((int)(healthDecreaseByPlayer * (level + 1) / 2.5f));
        }
        Destroy(bullet);
    }

    /// <summary>1, 2 or 3 for the front, side and main gun's bullets; 0 for anything else.</summary>
    public static int WeaponSlot(string bulletName) => bulletName switch
    {
        "BulletFront" => 1,
        "BulletSide" => 2,
        "BulletMain" => 3,
        _ => 0,
    };

    public void DecreaseHealth(int ehealth)
    {
        if (isDestroyed) return;
        enemyHealth -= ehealth;
        if (enemyHealth <= 0)
        {
            isDestroyed = true;
            enemyHealth = 0;
            int multiplier = gamePlayHandler != null ? gamePlayHandler.scoreMultiplier : 1;
            int points = point * multiplier;
            if (uIHandler != null)
            {
                uIHandler.IncreaseScore(points);
                if (uIHandler.missionManager != null) uIHandler.missionManager.DestroyEnemie(gameObject);
                uIHandler.PlaySound(KillSound);
            }
            RunStats.Kills++;
            Reward(transform.position, points);
            Destroy(gameObject);
        }
        else if (uIHandler != null) uIHandler.PlaySound("hit");
        if (helthIndicator != null)
        {
            if (!helthIndicator.ActiveSelf) helthIndicator.SetActive(true);
            helthIndicator.transform.localScale = new Vector3(enemyHealth / 100f, 1f, 1f);
        }
    }

    protected virtual string KillSound => "explosion";

    /// <summary>Hands the wreck's position and points to the kill rewards.</summary>
    protected abstract void Reward(Vector3 at, int points);
}
