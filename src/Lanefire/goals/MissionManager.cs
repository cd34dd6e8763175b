using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>The chain of mission sets and the progress hooks the run calls.</summary>
public partial class MissionManager : Component
{
    public Lanefire.Shell.UIHandler uIHandler;

    public void SetUpStart() { }
    public void CollectCoin(int coinC) { }
    public void DestroyEnemie(GameObject enm) { }
    public void AvoidEnemy(GameObject enm) { }
    public void EnemyHittenByPlayer(string hitType) { }
    public void PowerUpsCollect(GameObject pus) { }
    public void DailyChalllangeCompleted(int dailyChallengeIndex) { }
    public void UpgradeCheck() { }
    public void UpgradeCarCheck() { }
    public void LevelCheck() { }
    public void BeatHighScoreCheck() { }
}
