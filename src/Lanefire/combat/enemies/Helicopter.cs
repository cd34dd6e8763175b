using Lanefire.Core;
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>
/// The daily-challenge helicopter: crosses the screen sideways for 15 s whatever the run is doing;
/// a single bullet of any gun brings it down and completes the day's challenge.
/// </summary>
public sealed class Helicopter : Component
{
    public GameObject fanParent;
    public UIHandler uIHandler;

    public const float Lifetime = 15f;
    public const float RotorDegreesPerSecond = 500f;
    public const float FlightSpeed = 1f;

    protected override void Start()
    {
        fanParent = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        Destroy(gameObject, Lifetime);
        uIHandler = EnemyVehicle.FindComponentByTag<UIHandler>("UIHandler");
        transform.localEulerAngles.Z = Rand.Range(70, 110);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (fanParent != null) fanParent.transform.localEulerAngles.Z += RotorDegreesPerSecond * dt;
        transform.position += transform.up * (FlightSpeed * dt);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("PlayerWeapon") || IsDestroyed) return;
        RunStats.HelicopterKills++;
        CompleteDailyChallenge();
        if (uIHandler != null) uIHandler.PlaySound("explosion_big");
        Destroy(other.gameObject);
        Destroy(gameObject);
    }

    /// <summary>The daily challenge's clock on the hub object decides what the kill pays.</summary>
    private void CompleteDailyChallenge()
    {
        var clock = uIHandler != null ? uIHandler.GetComponent<Lanefire.Goals.keyRefreshment2>() : null;
        if (clock != null) clock.dailyChallenengeCompleted();
    }
}
