using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Goals;

// The progress hooks: the run reports what just happened, the current set's matching slot counts it.
public partial class MissionManager
{
    public void CollectCoin(int coinC)
    {
        AddToAchievement(ProfileKeys.TheCollector, coinC);
        int set = CurrentSet;
        if (CountIfPending(set, MissionKind.Coins, coinC)) return;
        if (IsShown(MagnetIndicator)) CountIfPending(set, MissionKind.MagnetCoins, coinC);
    }

    public void DestroyEnemie(GameObject enm)
    {
        AddToAchievement(ProfileKeys.RoadWarrior, 1);
        int set = CurrentSet;
        // A set holds at most one kill mission, so the first kind found is the only one.
        for (int s = 1; s <= 3; s++)
        {
            var m = MissionAt(set, s);
            bool counts = m.kind switch
            {
                MissionKind.Kills => true,
                MissionKind.TankerKills => NameContains(enm, "Tankers"),
                MissionKind.TruckKills => NameContains(enm, "EnemyRepairTank"),
                MissionKind.DoubleShotKills => IsShown(DoubleShotIndicator),
                MissionKind.BoostKills => IsShown(BoostIndicator),
                _ => false,
            };
            if (counts && !IsSlotDone(s) && CountStep(s, m, 1)) return;
        }
    }

    public void AvoidEnemy(GameObject enm)
    {
        if (NameContains(enm, "Obstacle")) AddToAchievement(ProfileKeys.DefensiveDriving, 1);
        if (NameContains(enm, "Missile")) CountIfPending(CurrentSet, MissionKind.MissilesAvoided, 1);
    }

    /// <summary>A side hit on an enemy car counts as a sideswipe; "front" never does.</summary>
    public void EnemyHittenByPlayer(string hitType)
    {
        if (hitType == "side") CountIfPending(CurrentSet, MissionKind.Sideswipes, 1);
    }

    /// <summary>Matched by the pick-up's exact name: a clone suffix does not count.</summary>
    public void PowerUpsCollect(GameObject pus)
    {
        if (pus == null) return;
        var kind = pus.name switch
        {
            "BoostPowerUps" => MissionKind.BoostPickups,
            "DualScore" => MissionKind.DoubleScorePickups,
            "DoubleShootPowerUps" => MissionKind.DoubleShotPickups,
            "MagnetPowerUps" => MissionKind.MagnetPickups,
            "RepairPowerUps" => MissionKind.RepairPickups,
            _ => MissionKind.Unknown,
        };
        if (kind != MissionKind.Unknown) CountIfPending(CurrentSet, kind, 1);
    }

    /// <summary>Any daily challenge completed counts; which day it was does not matter.</summary>
    public void DailyChalllangeCompleted(int dailyChallengeIndex)
    {
        CountIfPending(CurrentSet, MissionKind.DailyChallenge, 1);
    }

    // ---- shared steps ----

    /// <summary>Counts for the set's slot of this kind when it is pending. True when the set moved on.</summary>
    private bool CountIfPending(int set, MissionKind kind, int increment)
    {
        int s = SlotOf(set, kind);
        if (s == 0 || IsSlotDone(s)) return false;
        return CountStep(s, MissionAt(set, s), increment);
    }

    /// <summary>Adds to the slot's counter and completes it at its number. True when the set moved on.</summary>
    private bool CountStep(int slot, Mission m, int increment)
    {
        SetCounter(slot, Counter(slot) + increment);
        return Counter(slot) >= m.target && CompleteSlot(slot, m);
    }

    /// <summary>
    /// Marks the slot done, logs it, queues its pop-up and tests the whole set.
    /// True when that moved to another set: the caller must test no more slots of the old one.
    /// </summary>
    private bool CompleteSlot(int slot, Mission m)
    {
        ProfileKeys.MissionDone(slot).Write("yes");
        Log.Write(m.LogLine);
        MissionCompletionAnimation(m.popUp);
        return CompleteSetIfDone();
    }

    /// <summary>Achievement progress; −1 marks a value no event may change.</summary>
    public static void AddToAchievement(ProfileInt progress, int amount)
    {
        int v = progress.Read();
        if (v != -1) progress.Write(v + amount);
    }

    private static bool NameContains(GameObject go, string part) => go != null && go.name != null && go.name.Contains(part, StringComparison.Ordinal);

    private static bool IsShown(GameObject go) => go != null && go.ActiveSelf;
}
