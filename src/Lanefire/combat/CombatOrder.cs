namespace Lanefire.Combat;

/// <summary>Draw order on the road, between the road (−100) and the car (40) and above it.</summary>
public static class CombatOrder
{
    public const int WarningLine = -50;
    public const int Obstacle = 10;
    public const int Drop = 15;
    public const int Enemy = 20;
    public const int Turret = 22;
    public const int HealthBar = 25;
    public const int EnemyBullet = 35;
    public const int Warhead = 45;
    public const int Warning = 60;
    public const int Explosion = 70;
    public const int PointsText = 80;
    public const int Helicopter = 90;
}
