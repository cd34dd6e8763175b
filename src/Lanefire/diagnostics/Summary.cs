using Lanefire.App;
using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;
using Lanefire.Goals;
using Lanefire.Online;
using Lanefire.Platform.Ads;
using Lanefire.Platform.Online;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Diagnostics;

/// <summary>The one-line JSON report printed at exit with --summary; each subsystem's figures in a method of its own.</summary>
public static class Summary
{
    public static string Build(GameSession s, double wallSeconds)
    {
        var steady = s.Host.Figures.Steady();
        var play = s.Host.Figures.Play();
        int frames = Math.Max(1, steady.frames);
        var h = s.Hub;
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["simSeconds"] = Math.Round(s.Host.SimSeconds, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["frames"] = s.Host.Frames,
            ["speedX"] = wallSeconds > 0 ? Math.Round(s.Host.SimSeconds / wallSeconds, 1) : 0,
            // After the first second, as the frame times: spawns are counted on their own.
            ["allocBytesPerFrame"] = PerFrame(steady.allocated - steady.spawnAllocated, frames),
            ["spawnBytesPerFrame"] = steady.spawnAllocated / frames,
            // Steady play alone (from a run's second second on, nothing over it), to a thousandth of a
            // byte, so a few bytes in a long session never print as 0 (playAllocBytes is exact).
            ["playFrames"] = play.frames,
            ["playAllocBytes"] = play.allocated,
            ["playAllocBytesPerFrame"] = PerFrame(play.allocated, play.frames),
            ["gcCount"] = steady.collections,
            ["peakWorkingSetMB"] = Math.Round(PeakWorkingSetMB(), 1),
            ["mode"] = PlayerHandler.gamePlayMode.ToString(),
            ["score"] = UIHandler.scoreInt,
            ["distance"] = UIHandler.scoreInt - UIHandler.killScore,
            ["killScore"] = UIHandler.killScore,
            ["coins"] = UIHandler.coinInt,
            ["health"] = Math.Round(h.PlayerHealth, 3),
            ["speedFactor"] = Math.Round(UIHandler.speedFactor, 4),
            ["maxColliders"] = s.World.Physics.MaxLiveColliders,
            ["runs"] = s.Bot?.RunsFinished ?? 0,
        };
        if (s.Host.Figures.FirstFrameShownUtc is DateTime shown && LaunchUtc() is DateTime launched)
            d["firstFrameMs"] = Math.Round((shown - launched).TotalMilliseconds);
        if (!s.Host.Backend.IsHeadless && s.Host.Figures.FrameMs.Count > 0)
        {
            var sorted = s.Host.Figures.FrameMs.ToArray();
            Array.Sort(sorted);
            d["frameMsP50"] = Math.Round(sorted[sorted.Length / 2], 2);
            d["frameMsP99"] = Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 2);
            AddFramePhases(s.Host.Figures, d);
        }
        AddStartupFigures(d);
        AddCombatFigures(s, d);
        AddRunFigures(s, d);
        AddEconomyFigures(s, d);
        AddGarageFigures(s, d);
        AddGoalsFigures(s, d);
        AddAdsFigures(s, d);
        AddSaveFigures(s, d);
        AddBoardsFigures(s, d);
        AddLoginFigures(s, d);
        return SummaryJson.Write(d);
    }

    /// <summary>
    /// Where frame time goes: update (input, steps, hooks) and drawing at p50 and p99 apiece, and
    /// the mean of each over the slowest 1% of frames, the ones frameMsP99 is made of.
    /// </summary>
    private static void AddFramePhases(FrameFigures f, IDictionary<string, object> d)
    {
        int n = Math.Min(f.FrameMs.Count, f.UpdateMs.Count);
        if (n == 0) return;
        var update = new float[n];
        var draw = new float[n];
        for (int i = 0; i < n; i++) { update[i] = f.UpdateMs[i]; draw[i] = f.FrameMs[i] - f.UpdateMs[i]; }
        var byFrame = new int[n];
        for (int i = 0; i < n; i++) byFrame[i] = i;
        Array.Sort(byFrame, (a, b) => f.FrameMs[b].CompareTo(f.FrameMs[a]));
        int slow = Math.Max(1, n / 100);
        double slowUpdate = 0, slowDraw = 0;
        for (int i = 0; i < slow; i++) { slowUpdate += update[byFrame[i]]; slowDraw += draw[byFrame[i]]; }
        d["slowFramesUpdateMs"] = Math.Round(slowUpdate / slow, 2);
        d["slowFramesDrawMs"] = Math.Round(slowDraw / slow, 2);
        Array.Sort(update);
        Array.Sort(draw);
        int p99 = Math.Min(n - 1, (int)(n * 0.99));
        d["updateMsP50"] = Math.Round(update[n / 2], 2);
        d["updateMsP99"] = Math.Round(update[p99], 2);
        d["drawMsP50"] = Math.Round(draw[n / 2], 2);
        d["drawMsP99"] = Math.Round(draw[p99], 2);
    }

    private static double PerFrame(long bytes, long frames) => Math.Round(bytes / (double)Math.Max(1, frames), 3);

    private static double PeakWorkingSetMB()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>When the process started (the launch), or null where the platform cannot say.</summary>
    private static DateTime? LaunchUtc()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception) { return null; }
    }

    /// <summary>The start-up timeline: each mark's milliseconds since launch and the memory held then.</summary>
    private static void AddStartupFigures(IDictionary<string, object> d)
    {
        var launched = LaunchUtc();
        if (launched == null) return;
        var marks = new List<object>();
        foreach (var m in StartupTimeline.Marks)
            marks.Add(new OrderedDictionary<string, object>
            {
                ["at"] = m.Name,
                ["ms"] = Math.Round((m.Utc - launched.Value).TotalMilliseconds),
                ["rssMB"] = Math.Round(m.ResidentMB, 1),
                ["peakMB"] = Math.Round(m.PeakResidentMB, 1),
                ["managedMB"] = Math.Round(m.ManagedMB, 1),
            });
        d["startup"] = marks;
    }

    // What the road's fighting came to over the session.
    private static void AddCombatFigures(GameSession s, IDictionary<string, object> d)
    {
        d["kills"] = RunStats.Kills;
        d["tankerKills"] = RunStats.TankerKills;
        d["truckKills"] = RunStats.TruckKills;
        d["helicopterKills"] = RunStats.HelicopterKills;
        d["avoided"] = RunStats.Avoided;
        d["missilesAvoided"] = RunStats.MissilesAvoided;
    }

    private static void AddRunFigures(GameSession s, IDictionary<string, object> d)
    {
        d["coinsPicked"] = RunStats.CoinsPicked;
        d["powerUpsPicked"] = RunStats.PowerUpsPicked;
    }

    // The purse, the best score and the two level tracks as the profile holds them at exit.
    private static void AddEconomyFigures(GameSession s, IDictionary<string, object> d)
    {
        d["keys"] = ProfileKeys.Keys.Read();
        d["coinsBalance"] = ProfileKeys.Coins.Read();
        d["gems"] = ProfileKeys.Gems.Read();
        d["highScore"] = ProfileKeys.HighScore.Read();
        d["level"] = ProfileKeys.Level.Read();
        d["levelBronze"] = ProfileKeys.LevelBronze.Read();
        d["revives"] = RunStats.Revives;
        d["conversions"] = RunStats.Purchases;
        d["boostersLeft"] = ProfileKeys.FreeHeadStartCount.Read() + ProfileKeys.FreePowerTimerCount.Read() + ProfileKeys.FreeKillScoreCount.Read();
    }

    private static void AddGarageFigures(GameSession s, IDictionary<string, object> d)
    {
        int car = ProfileKeys.CarSelected.Read();
        int owned = 0;
        for (int n = 1; n <= GarageRules.CarCount; n++)
            if (ProfileKeys.CarUnlocked(n).Read() == "yes") owned++;
        var levels = new int[GarageRules.UpgradeCount];
        for (int u = 1; u <= GarageRules.UpgradeCount; u++) levels[u - 1] = ProfileKeys.CarUpgrade(car, u).Read();
        int pickUps = 0;
        foreach (var row in PickUpRows.All) pickUps += row.level.Read();

        d["carSelected"] = car;
        d["carColour"] = ProfileKeys.CarColour(car).Read();
        d["carsOwned"] = owned;
        d["carUpgrades"] = levels;
        d["pickUpLevels"] = pickUps;
        if (s.Bot != null) d["garagePurchases"] = s.Bot.GaragePurchases;
    }

    // Goal figures: where the mission chain, the awards and the daily challenge stand at exit.
    private static void AddGoalsFigures(GameSession s, IDictionary<string, object> d)
    {
        d["missionIndex"] = ProfileKeys.MissionIndex.Read();
        for (int slot = 1; slot <= 3; slot++)
        {
            d["missionCounter" + slot] = ProfileKeys.MissionCounter(slot).Read();
            d["missionDone" + slot] = ProfileKeys.MissionDone(slot).Read();
        }
        foreach (var a in AchivementManager.Rows)
        {
            d[a.progressKey.Name] = a.progressKey.Read();
            d[a.tierKey.Name] = a.tierKey.Read();
        }
        d["challengeCount"] = ProfileKeys.ChallengeCount.Read();
    }

    // Ads shown by network and placement, videos closed before their end, and rewards paid by video.
    private static void AddAdsFigures(GameSession s, IDictionary<string, object> d)
    {
        var server = HouseAdServer.Of(s.World);
        d["adsShown"] = new SortedDictionary<string, int>(server.ShownByPlacement, StringComparer.Ordinal);
        d["adsSkipped"] = server.Skipped;
        d["adRewards"] = s.Hub.veltoAdsExample?.rewardsGranted ?? 0;
    }

    private static void AddSaveFigures(GameSession s, IDictionary<string, object> d)
    {
        var store = s.World.Settings;
        d["saves"] = store.SaveCount;
        if (store.Problem != null) d["saveProblem"] = store.Problem;
        d["liveColliders"] = s.World.Physics.LiveColliderCount;
        var pace = s.Pace;
        if (pace == null || pace.RunSpeedX.Count == 0) return;
        d["runSpeedXFirstHour"] = pace.RunSpeedX[0];
        d["runSpeedXLastHour"] = pace.RunSpeedX[^1];
        d["runSpeedXByHour"] = pace.RunSpeedX.ToArray();
        d["runSpeedXPer"] = pace.ThreadTime ? "game thread second" : "wall second";
        d["peakCollidersByHour"] = pace.PeakColliders.ToArray();
    }

    // The online menu: what the board showed, what was uploaded, and the keys that went each way.
    private static void AddBoardsFigures(GameSession s, IDictionary<string, object> d)
    {
        d["boardRows"] = BoardStats.BoardRows;
        d["boardTopScore"] = BoardStats.BoardTopScore;
        d["rivalsAtStart"] = BoardStats.RivalsAtStart;
        d["topUserName"] = ProfileKeys.TopUserName.Read();
        d["uploads"] = BoardStats.Uploads;
        d["uploadsSkipped"] = BoardStats.UploadsSkipped;
        d["giftsSent"] = BoardStats.GiftsSent;
        d["giftsReceived"] = BoardStats.GiftsReceived;
        d["bannerShown"] = BoardStats.BannerShown;
        d["champion"] = ProfileKeys.Champion.Read() == "yes";
    }

    // Online figures: whether the install is logged in, its server id, its push token and messages.
    private static void AddLoginFigures(GameSession s, IDictionary<string, object> d)
    {
        d["loggedIn"] = ProfileKeys.UserName.Exists && ProfileKeys.UserId.Exists;
        d["userId"] = ProfileKeys.UserId.Read();
        d["hasDeviceToken"] = ProfileKeys.DeviceToken.Exists;
        d["loginCount"] = ProfileKeys.LoginCount.Read();
        d["pushMessages"] = PushMessaging.MessagesReceived;
    }
}
