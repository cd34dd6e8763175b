using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Goals;
using Lanefire.Shell;

namespace Lanefire.Tests.Goals;

/// <summary>A booted game past its first start-up, with shortcuts to put the mission chain in a given state.</summary>
internal static class GoalsFixture
{
    public static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    public static GameSession Boot(DateTime? clock = null)
    {
        var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = clock ?? Noon });
        s.Host.Step();
        s.Hub.logINPanel.SetActive(false); // put off, as a player may
        return s;
    }

    public static MissionManager Missions(this GameSession s) => s.Hub.missionManager;

    /// <summary>Puts the chain at <paramref name="set"/> with the given done flags (null leaves "no") and counters.</summary>
    public static void AtSet(int set, string[] flags = null, int[] counters = null)
    {
        ProfileStore.WriteInt("MissionIndex", set);
        for (int i = 0; i < 3; i++)
        {
            ProfileStore.WriteText("MissionCompletePart" + (i + 1), flags?[i] ?? "no");
            ProfileStore.WriteInt("Counter" + (i + 1), counters?[i] ?? 0);
        }
    }

    public static string Flag(int slot) => ProfileStore.ReadText("MissionCompletePart" + slot, "no");
    public static int Counter(int slot) => ProfileStore.ReadInt("Counter" + slot);
    public static int Set => ProfileStore.ReadInt("MissionIndex", 1);

    /// <summary>A stand-in for a scene object reported by the run (a kill, a pick-up, something that left the road).</summary>
    public static GameObject Thing(string name) => new(name);

    /// <summary>Every text the mission pop-up has queued or shown since the last call.</summary>
    public static List<string> Queued(this GameSession s) => new(s.Missions().missionCompletedAnimationList);
}
