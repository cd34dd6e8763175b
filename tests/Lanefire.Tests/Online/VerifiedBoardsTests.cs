/*
 * Plays headless autopilot sessions online and checks that the server accepts the runs it
 * re-plays. Both tests go through PlayOnline, which boots a game, counts its bests frame by frame,
 * runs it for a stretch of game time and then waits until the server has no run checks pending.
 * One test uses the server built into the game. The other starts its own server first, so that
 * server's clock can be joined to the game's only once the game has booted.
 */
using Lanefire.Platform;
using Lanefire.Platform.Online;
using Lanefire.Server;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>An honest game's bests all land on the boards, each re-played by the server first: built in, and standalone.</summary>
public class VerifiedBoardsTests
{
    private static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    // LANEFIRE_VERIFY_SECONDS plays longer sessions (12000: some fifty runs) for a fuller check than the suite's.
    private static double SessionSeconds(double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable("LANEFIRE_VERIFY_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : fallback;

    /// <summary>Plays an autopilot session against <paramref name="server"/> (null: the built-in one) and waits for the re-plays to settle.</summary>
    private static (int Accepted, int Refused, int Bests) PlayOnline(int seed, double seconds, Func<LanefireServer> server, string serverUrl = null, SessionClock clock = null)
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-verified").FullName;
        try
        {
            int bests = 0;
            using var s = GameSession.Boot(new GameOptions { Headless = true, Bot = true, DataDir = dir, Seed = seed, Clock = Noon, Server = serverUrl });
            // Until this line runs the server reads Noon, the same moment the game is booted with,
            // so the clock can be joined late without a jump.
            if (clock != null) clock.Device = s.World.Clock;
            byte[] last = null;
            s.Host.AfterFrame = () =>
            {
                var r = s.Hub.Recorder.LastRecord;
                // The same array stays in LastRecord over many frames, so comparing references
                // counts each finished run once.
                if (r == null || ReferenceEquals(r, last)) return;
                last = r;
                // Greater or equal, because a best already stored as the high score compares equal
                // to itself. A run that only ties the high score counts too.
                if (Lanefire.Run.RunRecord.Decode(r).Score >= Lanefire.Core.ProfileStore.ReadInt("highScore")) bests++;
            };
            s.Host.Run(seconds);
            var srv = server ?? (() => ((EmbeddedServer)s.Online.Embedded).Server);
            // This limit is in real time, not game time. If it runs out, the loop ends quietly and
            // the check on pending below fails the test.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (srv().RunChecks.Pending > 0 && DateTime.UtcNow < until) Thread.Sleep(20);
            var (accepted, refused, pending) = srv().RunChecks;
            Console.WriteLine($"runs checked: {accepted} accepted, {refused} refused, {bests} bests in {seconds} s of play");
            Assert.Equal(0, pending);
            Assert.True(refused == 0, srv().LastRunRefusal);
            return (accepted, refused, bests);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void EveryBestOfAnAutopilotSessionIsReplayedAndTakenByTheBuiltInServer()
    {
        var (accepted, refused, bests) = PlayOnline(11, SessionSeconds(1500), null);
        // Without a minimum, a session that set no bests would pass with nothing re-played.
        Assert.True(bests >= 2, "bests: " + bests);
        Assert.Equal(0, refused);
        Assert.True(accepted >= 2, "accepted: " + accepted);
    }

    [Fact]
    public async Task EveryBestIsReplayedAndTakenByAStandaloneServersWorkerPool()
    {
        // Swaps the test project's folder for the verifier's and keeps the rest of the output
        // path, so the verifier must already be built for the same configuration and framework.
        var verifier = Path.Combine(AppContext.BaseDirectory.Replace(Path.Combine("tests", "Lanefire.Tests"), Path.Combine("src", "Lanefire.Verifier")), "Lanefire.Verifier.dll");
        Assert.True(File.Exists(verifier), verifier);
        string data = Directory.CreateTempSubdirectory("lanefire-standalone").FullName;
        var clock = new SessionClock();
        await using var server = await LanefireServer.StartAsync(new ServerOptions { DataDir = data, Clock = clock, VerifierPath = verifier, VerifierWorkers = 2 });
        try
        {
            var (accepted, refused, bests) = PlayOnline(12, SessionSeconds(900), () => server, server.BaseAddress.ToString(), clock);
            Assert.True(bests >= 1, "bests: " + bests);
            Assert.Equal(0, refused);
            Assert.True(accepted >= 1, "accepted: " + accepted);
        }
        finally { await server.StopAsync(); try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>The server's clock is the game's device clock once the game is booted (the upload checks the two agree).</summary>
    private sealed class SessionClock : TimeProvider
    {
        public Lanefire.Engine.IClock Device;
        /// <summary>
        /// SpecifyKind only labels the device time as UTC and shifts nothing, while ToUniversalTime
        /// reads the unlabelled Noon as local time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() =>
            Device == null ? new DateTimeOffset(Noon.ToUniversalTime()) : new DateTimeOffset(DateTime.SpecifyKind(Device.UtcNow, DateTimeKind.Utc));
    }
}
