using System.Text.Json;
using Lanefire.App;
using Lanefire.Diagnostics;
using Xunit;

namespace Lanefire.Tests.Core;

public class DeterminismTests
{
    /// <summary>Plays a whole autopilot session into its own folder; returns the summary (without the
    /// wall-clock figures) and the saved profile's bytes.</summary>
    private static (string summary, byte[] profile) Play(int seed, bool offline = false, float[] frameLengths = null, bool noPool = false, bool overSockets = false)
        => PlayCounting(seed, offline, frameLengths, noPool, out _, overSockets);

    private static (string summary, byte[] profile) PlayCounting(int seed, bool offline, float[] frameLengths, bool noPool, out int reusedClones, bool overSockets = false)
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-same").FullName;
        try
        {
            string summary;
            var backend = frameLengths == null ? null : new Lanefire.Tests.Run.UnevenFrames(frameLengths);
            using (var s = GameSession.Boot(new GameOptions { Headless = true, Bot = true, DataDir = dir, Seed = seed, Clock = new DateTime(2026, 6, 15, 12, 0, 0), Offline = offline, NoPool = noPool, OverSockets = overSockets }, backend))
            {
                if (backend != null) s.Host.FixedFrameStep = GameSession.StepSeconds;
                s.Host.Run(150);
                reusedClones = s.World.ReusedClones;
                var figures = JsonSerializer.Deserialize<SortedDictionary<string, JsonElement>>(Summary.Build(s, 1))!;
                // "saves" too: the store saves at most once a second of wall time, so a slow machine saves less often.
                foreach (var wall in new[] { "frames", "playFrames", "wallSeconds", "speedX", "allocBytesPerFrame", "spawnBytesPerFrame", "playAllocBytes", "playAllocBytesPerFrame", "gcCount", "peakWorkingSetMB", "firstFrameMs", "startup", "saves" }) figures.Remove(wall);
                summary = JsonSerializer.Serialize(figures);
            }
            return (summary, File.ReadAllBytes(Path.Combine(dir, "profile.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_same_seed_and_clock_give_the_same_session_and_the_same_profile_bytes()
    {
        // Online, the same frames see the same replies; only the server's own secrets (the push
        // token it hands out) differ, so the profiles are compared offline.
        var online = Play(3).summary;
        Assert.Equal(online, Play(3).summary);
        // Headless, the built-in server answers in-process; over its socket, as in a window, the game is the same.
        Assert.Equal(online, Play(3, overSockets: true).summary);
        var a = Play(3, offline: true);
        var b = Play(3, offline: true);
        Assert.Equal(a.summary, b.summary);
        Assert.Equal(a.profile, b.profile);
        Assert.Contains("\"runs\":", a.summary);

        var other = Play(4, offline: true);
        Assert.NotEqual(a.profile, other.profile); // the comparison can tell sessions apart
    }

    [Fact]
    public void Frames_of_any_length_give_the_same_session_as_steady_ones()
    {
        // A window's frames: a 144 Hz display, a 30 Hz stretch, a hitch, a frame between two steps.
        var uneven = new[] { 1f / 144, 1f / 144, 1f / 30, 1f / 60, 0.005f, 1f / 50, 0.2f, 1f / 90, 1f / 75 };
        var steady = Play(6, offline: true);
        var window = Play(6, offline: true, frameLengths: uneven);
        Assert.Equal(steady.summary, window.summary);
        Assert.Equal(steady.profile, window.profile);
    }

    [Fact]
    public void Spawns_from_pools_give_the_same_session_as_new_clones()
    {
        // Every car, shot, drop and explosion that comes back from a pool must drive, collide, score
        // and be kept track of (the lanes, the borders) exactly as a new clone would.
        var pooled = PlayCounting(5, offline: true, null, noPool: false, out int reused);
        var fresh = PlayCounting(5, offline: true, null, noPool: true, out int reusedWithout);
        Assert.True(reused > 1000, $"only {reused} spawns came from pools");
        Assert.Equal(0, reusedWithout);
        Assert.Equal(fresh.summary, pooled.summary);
        Assert.Equal(fresh.profile, pooled.profile);
    }
}
