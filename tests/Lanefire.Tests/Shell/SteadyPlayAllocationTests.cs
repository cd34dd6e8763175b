using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Run;
using Xunit;

namespace Lanefire.Tests.Shell;

/// <summary>
/// Frames of steady play allocate nothing outside spawns, where the game spends its time: the menu
/// left alone with its timers counting, a run with the HUD changing, the garage. (A collection in
/// play is a hitch; these are the frames that would cause it.)
/// </summary>
public class SteadyPlayAllocationTests
{
    /// <summary>Managed bytes the frames allocated, less what spawning objects took.</summary>
    private static long BytesOver(GameSession s, int frames, Action eachFrame = null)
    {
        long spawned = s.World.SpawnAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            s.Host.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before - (s.World.SpawnAllocatedBytes - spawned);
    }

    private static GameSession Menu()
    {
        var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        s.Host.Step();
        s.Hub.logINPanel.SetActive(false);
        ProfileStore.WriteInt("HelpScreen", 6);
        // Below a full stock the key timer counts down on the menu, a new text every second.
        ProfileStore.WriteInt("key", 3);
        return s;
    }

    [Fact]
    public void The_menu_left_alone_allocates_nothing_while_its_timers_count()
    {
        using var s = Menu();
        var timer = s.Hub.GetComponent<Lanefire.Economy.KeyRefreshment>().timerText;
        s.Host.Advance(3); // first-use paths
        string shown = timer.text;

        Assert.Equal(0, BytesOver(s, 300));
        Assert.NotEqual(shown, timer.text); // five seconds went by on the countdown
        Assert.StartsWith("Replenish in ", timer.text);
    }

    [Fact]
    public void A_run_with_the_guns_firing_and_the_score_coins_and_health_changing_allocates_nothing_outside_spawns()
    {
        using var kit = new RunKit();
        kit.Enter().Start();
        kit.Hold();
        var hub = kit.Hub;
        int frame = 0;
        // A coin every few frames and a blow now and then: every number on the HUD keeps changing.
        void Play()
        {
            if (++frame % 5 == 0) hub.IncreaseCoin(1);
            if (frame % 90 == 0) hub.DecreasePlayerHealth(1);
        }
        BytesOver(kit.S, 600, Play); // first-use paths (the first save, the first blow, the most shots in the air)
        int score = UIHandler.scoreInt, coins = UIHandler.coinInt;
        float health = hub.PlayerHealth;

        Assert.Equal(0, BytesOver(kit.S, 600, Play));
        Assert.Equal(GamePlayMode.Attack, PlayerHandler.gamePlayMode);
        Assert.True(UIHandler.scoreInt > score && UIHandler.coinInt > coins && hub.PlayerHealth < health);
        Assert.Equal(UIHandler.scoreInt.ToString(), hub.scoreText.text);
        Assert.Equal(UIHandler.coinInt.ToString(), hub.coinText.text);
        Assert.Equal($"{(int)MathF.Round(hub.PlayerHealth * 100f)}%", hub.playerHealthPercentage.text);
    }

    [Fact]
    public void A_fresh_profiles_first_coins_and_kills_in_a_run_allocate_nothing()
    {
        // Their counters and awards are first written now, mid-run: keys, digests, their buffers and the
        // coin label's must be ready. (Short of the first set's 10 coins and 5 kills: a mission completed
        // is an event, with its pop-up.)
        using var kit = new RunKit();
        kit.Enter().Start();
        kit.Hold();
        kit.S.Host.Advance(1.5); // the run's own first second
        var hub = kit.Hub;
        int frame = 0;
        void Play()
        {
            if (++frame % 15 == 0) hub.IncreaseCoin(1);
            if (frame % 30 == 0) hub.missionManager.DestroyEnemie(hub.gameObject);
        }

        Assert.Equal(0, BytesOver(kit.S, 120, Play));
        Assert.Equal((8, 4), (ProfileStore.ReadInt("Acm_TheCollector"), ProfileStore.ReadInt("Acm_RoadWarrior")));
    }

    [Fact]
    public void The_garage_left_open_allocates_nothing()
    {
        using var s = Menu();
        Assert.True(s.Click(s.Hub.menuRow.Find("GarageButton").gameObject));
        s.Host.Advance(2);
        Assert.True(s.Hub.garagePanel.ActiveInHierarchy);

        Assert.Equal(0, BytesOver(s, 300));
    }

    private static readonly string[] PowerUpKinds = { "DoubleShootPowerUps", "DualScore", "MagnetPowerUps", "BoostPowerUps", "RepairPowerUps" };

    [Fact]
    public void Picking_up_power_ups_of_every_kind_allocates_nothing_from_the_first_of_each()
    {
        using var kit = new RunKit();
        kit.Enter().Start();
        kit.Hold();
        kit.S.Host.Advance(2); // first-use paths of the run itself
        var handler = kit.Hub.playerHandler.gamePlayHandler;

        long PickUp(string kind)
        {
            // Placed outside the measured frames: a test object is not part of the game's frame.
            var pickUp = kit.Place(kind, "PowerUps", new System.Numerics.Vector2(0f, 0.3f));
            long bytes = BytesOver(kit.S, 2);
            Assert.True(pickUp == null, $"{kind} was not picked up");
            return bytes;
        }
        // The first of each kind shows its HUD timer for the first time, and the second boost
        // completes the first mission set's boost mission with its pop-up.
        for (int round = 0; round < 3; round++)
            foreach (var kind in PowerUpKinds) Assert.True(0 == PickUp(kind), $"{kind}, round {round + 1}");
        Assert.Equal(15, RunStats.PowerUpsPicked);
        Assert.True(handler.IsOn(PowerUpKind.DoubleShoot) && handler.IsOn(PowerUpKind.DualScore)
            && handler.IsOn(PowerUpKind.Magnet) && handler.IsOn(PowerUpKind.Boost));
    }

    /// <summary>
    /// What happens now and then in the middle of a run, each for the first time in the session:
    /// none of it may leave garbage for a collection in play.
    /// </summary>
    public static TheoryData<string> RunEvents => new() { "daily challenge won", "reward card closed", "part removed", "mission set finished" };

    [Theory]
    [MemberData(nameof(RunEvents))]
    public void An_event_in_the_middle_of_a_run_allocates_nothing_the_first_time(string name)
    {
        using var kit = new RunKit();
        kit.Enter().Start();
        kit.Hold();
        kit.S.Host.Advance(2);
        var hub = kit.Hub;
        var clock = hub.GetComponent<Lanefire.Goals.keyRefreshment2>();
        var ok = FindButton(hub.keyDisplayPanelObj, "OkButton");
        Action happen = name switch
        {
            "daily challenge won" => clock.dailyChallenengeCompleted,
            "reward card closed" => () => ok.Click(),
            // A blow's sound is a part of its own, removed a second later.
            "part removed" => () => hub.DecreasePlayerHealth(1),
            "mission set finished" => () => hub.IncreaseCoin(1),
            _ => throw new ArgumentException(name),
        };
        if (name == "reward card closed") hub.keyDisplayPanelObj.SetActive(true);
        if (name == "mission set finished") OneCoinShortOfTheSet(hub.missionManager);
        int gems = ProfileStore.ReadInt("gems", 25), coins = ProfileStore.ReadInt("coins");
        int set = ProfileStore.ReadInt("MissionIndex", 1);

        bool done = false;
        int sounds = hub.gameObject.Components.Count;
        Assert.Equal(0, BytesOver(kit.S, 90, () => { if (!done) { done = true; happen(); } }));
        switch (name)
        {
            case "daily challenge won":
                Assert.Equal(coins + 100, ProfileStore.ReadInt("coins"));
                // Its card waits for the run's results: none comes over the road being driven.
                Assert.False(hub.keyDisplayPanelObj.ActiveSelf);
                Assert.Equal(2, ProfileStore.ReadInt("challengeCount", 1));
                break;
            case "reward card closed": Assert.False(hub.keyDisplayPanelObj.ActiveSelf); break;
            case "part removed": Assert.Equal(sounds, hub.gameObject.Components.Count); break;
            case "mission set finished":
                Assert.Equal(set + 1, ProfileStore.ReadInt("MissionIndex", 1));
                Assert.True(ProfileStore.ReadInt("gems", 25) > gems);
                break;
        }
    }

    /// <summary>Every slot of the current set done but its coin mission, which lacks one coin.</summary>
    private static void OneCoinShortOfTheSet(Lanefire.Goals.MissionManager missions)
    {
        int set = Lanefire.Goals.MissionManager.CurrentSet, coinSlot = 0;
        for (int slot = 1; slot <= 3; slot++)
        {
            var m = missions.MissionAt(set, slot);
            if (m.kind == Lanefire.Goals.MissionKind.Coins) { coinSlot = slot; ProfileStore.WriteInt($"Counter{slot}", m.target - 1); }
            else ProfileStore.WriteText($"MissionCompletePart{slot}", "yes");
        }
        Assert.True(coinSlot > 0, "the first set has a coin mission");
    }

    private static UIButton FindButton(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<UIButton>(true)) if (b.gameObject.name == name) return b;
        throw new InvalidOperationException($"no {name} under {root.name}");
    }
}
