using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>A road block: it soaks up bullets and only a boosted car can smash it.</summary>
public sealed class Obstacle : Component
{
    public GamePlayHandler gamePlayHandler;
    public UIHandler uIHandler;

    /// <summary>Obstacles sit on the road, so they come down at the road's own pace.</summary>
    public const float RoadSpeed = 2.32f;
    /// <summary>The reward shows this far above the smashed obstacle, ahead of the car.</summary>
    public const float RewardLift = 4.14f;

    protected override void Start()
    {
        gamePlayHandler = EnemyVehicle.FindComponentByTag<GamePlayHandler>("GamePlayHandler");
        uIHandler = EnemyVehicle.FindComponentByTag<UIHandler>("UIHandler");
    }

    protected override void Update()
    {
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver) return;
        var p = transform.localPosition;
        p.Y -= RoadSpeed * Time.deltaTime * UIHandler.speedFactor;
        transform.localPosition = p;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("PlayerWeapon")) Destroy(other.gameObject);
    }

    /// <summary>The boosted car smashed it: a reward shows but the run's score does not change.</summary>
    public void DestroyObstacle()
    {
        if (uIHandler != null && uIHandler.missionManager != null) uIHandler.missionManager.DestroyEnemie(gameObject);
        if (gamePlayHandler != null)
        {
            var p = transform.position;
            gamePlayHandler.DestroyEnemyGeneration(new Vector3(p.X, p.Y + RewardLift, p.Z), 50 * gamePlayHandler.scoreMultiplier);
        }
        if (uIHandler != null) uIHandler.PlaySound("explosion");
        Destroy(gameObject);
    }
}
