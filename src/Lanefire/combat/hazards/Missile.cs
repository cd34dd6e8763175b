using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>
/// A homing missile: a pulsing warning sign slides over the player's lane for two seconds, then
/// the warhead drops straight down the road with a warning line showing its path.
/// </summary>
public sealed class Missile : Component
{
    public GameObject missileFire;
    public GameObject line;
    public GameObject missileIndicator;
    public GameObject playerObj;
    public float lerpOffset = 0.75f;
    public int direction = 1;
    public bool isFire;
    public Vector3 startScale;
    public UIHandler uIHandler;
    public GameObject enemyDestroyEffectTemplate;

    public const float WarningSeconds = 2f;
    public const float TrackSpeed = 2f;
    public const float WarheadSpeed = 3.5f;

    protected override void Start()
    {
        uIHandler = EnemyVehicle.FindComponentByTag<UIHandler>("UIHandler");
        playerObj = GameObject.FindWithTag("Player");
        if (missileIndicator != null)
        {
            startScale = missileIndicator.transform.localScale;
            PlaceSignBelowHud();
        }
        Invoke(nameof(Fire), WarningSeconds);
        if (uIHandler != null) uIHandler.PlaySound("missile_warning");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!isFire)
        {
            Track(dt);
            Pulse(dt);
            return;
        }
        if (missileFire == null) return;
        var t = missileFire.transform;
        var p = t.position;
        p.Y -= WarheadSpeed * dt * UIHandler.speedFactor;
        t.position = p;
        if (p.Y < 0f && line != null && line.ActiveSelf) line.SetActive(false);
        if (p.Y < -14f) Destroy(gameObject);
    }

    /// <summary>Room left between the HUD's top panels and the warning sign, in world units.</summary>
    public const float SignGap = 0.2f;

    /// <summary>
    /// The warning is the one cue before a launch: it goes just below the HUD's top panels, which
    /// cover more of the road's top on short windows than on tall ones.
    /// </summary>
    private void PlaceSignBelowHud()
    {
        if (uIHandler == null) return;
        var sign = missileIndicator.transform;
        var sr = missileIndicator.GetComponent<SpriteRenderer>();
        float half = (sr?.size?.Y ?? 0.8f) * MathF.Abs(sign.lossyScale.Y) / 2f;
        float y = uIHandler.HudTopBandWorldY() - SignGap - half;
        var p = sign.position;
        sign.position = new Vector3(p.X, y, p.Z);
    }

    private void Track(float dt)
    {
        if (playerObj == null) return;
        var p = transform.position;
        float px = playerObj.transform.position.X;
        if (MathF.Abs(p.X - px) <= 0.1f) return;
        p.X += p.X > px ? -TrackSpeed * dt : TrackSpeed * dt;
        transform.position = p;
    }

    private void Pulse(float dt)
    {
        if (direction == 1)
        {
            lerpOffset += dt;
            if (lerpOffset >= 1f) direction = 2;
        }
        else
        {
            lerpOffset -= dt;
            if (lerpOffset <= 0.75f) direction = 1;
        }
        if (missileIndicator != null) missileIndicator.transform.localScale = startScale * lerpOffset;
    }

    public void Fire()
    {
        if (missileFire != null) missileFire.SetActive(true);
        if (line != null) line.SetActive(true);
        if (missileIndicator != null) missileIndicator.SetActive(false);
        isFire = true;
        var src = GetComponent<AudioSource>();
        if (src != null) src.Play();
    }

    /// <summary>The player's car ran into the warhead: the mission system hears of it and it explodes.</summary>
    public void DestroyEffect()
    {
        if (uIHandler != null)
        {
            if (uIHandler.missionManager != null) uIHandler.missionManager.DestroyEnemie(gameObject);
            uIHandler.PlaySound("explosion");
        }
        if (enemyDestroyEffectTemplate == null) return;
        var at = missileFire != null ? missileFire.transform.position : transform.position;
        Instantiate(enemyDestroyEffectTemplate, new Vector3(at.X, at.Y, at.Z - 1f));
    }
}
