using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Shell;

namespace Lanefire.Tools.ClientFuzz;

/// <summary>One client routine the fuzz drives, and whether its reply carries a profile.</summary>
public sealed record FuzzTarget(string Name, Func<UIHandler, IEnumerator> Routine, bool CarriesProfile = false);

/// <summary>What a fuzz run counted.</summary>
public sealed class ClientFuzzResult
{
    public int Replies, Cases;
    /// <summary>Exceptions that escaped a frame, plus error lines in the log (the engine logs what a routine throws).</summary>
    public int Exceptions;
    public int ProfileReplies, WholeApplied, Unchanged, HalfApplied;
    /// <summary>Routines still waiting when their case's frame budget ran out.</summary>
    public int Hung;
    /// <summary>Calls that completed more than a second after the client's timeout.</summary>
    public int LateCalls;
    public bool AnswersAfterwards;
    public double WallSeconds;
    public long ManagedBytesAtEnd;
    public SortedDictionary<string, int> ByKind = new(), ByEndpoint = new();
    public List<string> Faults = new();

    public bool Clean => Exceptions == 0 && HalfApplied == 0 && Hung == 0 && LateCalls == 0 && AnswersAfterwards;

    public string Figures() =>
        $"replies {Replies} in {Cases} client calls, {WallSeconds:0.0} s: exceptions {Exceptions}, half-applied profiles {HalfApplied} " +
        $"(profile replies {ProfileReplies}: applied whole {WholeApplied}, no key changed {Unchanged}), hung routines {Hung}, " +
        $"late calls {LateCalls}, answers normally afterwards: {(AnswersAfterwards ? "yes" : "NO")}";
}

/// <summary>
/// Drives the headless game's online routines against <see cref="FuzzServer"/>: each case starts one
/// routine, steps frames until it ends, and compares the profile keys before and after. A profile
/// reply must either change no key or leave every key as the reply says.
/// </summary>
public static class ClientFuzzRun
{
    public const int ClientTimeoutMs = 400;
    private const int FramesPerCase = 240;

    public static ClientFuzzResult Run(int replies, int seed, TimeSpan maxWall, Action<string> progress = null, IReadOnlyList<FuzzTarget> targets = null)
    {
        var result = new ClientFuzzResult();
        var wall = Stopwatch.StartNew();
        bool echo = Log.EchoToConsole;
        var previousHook = Log.ErrorWritten;
        int errorLines = 0;
        Log.EchoToConsole = false;
        Log.ErrorWritten = m =>
        {
            Interlocked.Increment(ref errorLines);
            lock (result.Faults) if (result.Faults.Count < 20) result.Faults.Add("error line: " + FirstLine(m));
            previousHook?.Invoke(m);
        };
        var session = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = seed, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        string token = Backend.AccessToken;
        var generator = new MalformedReplies(seed) { ClientTimeoutMs = ClientTimeoutMs, DeviceToken = "fuzz-device", ProfileSource = RandomProfile };
        var server = new FuzzServer(generator);
        var transport = new HttpWebTransport(() => Task.FromResult(new Uri(MalformedReplies.Loopback)), TimeSpan.FromMilliseconds(ClientTimeoutMs), server);
        try
        {
            session.Host.Step();
            PrepareLoggedIn();
            session.World.Web = transport;
            targets ??= Targets();
            int i = 0;
            while (server.Served < replies && wall.Elapsed < maxWall)
            {
                var t = targets[i++ % targets.Count];
                RunCase(session, server, t, result);
                if (progress != null && result.Cases % 1000 == 0) progress($"{server.Served} replies, {result.Cases} calls, managed memory {GC.GetTotalMemory(true) / 1048576.0:0.0} MB");
            }
            // The closing check: sound replies only, and the login applies in full.
            server.Override = endpoint => new FuzzReply { Kind = "closing check", Sound = true, Body = Encoding.UTF8.GetBytes(generator.Good(endpoint).ToJsonString()), Json = generator.Good(endpoint) };
            var before = result.WholeApplied;
            RunCase(session, server, Targets().First(x => x.CarriesProfile), result, counted: false);
            result.AnswersAfterwards = result.WholeApplied == before + 1;
            result.Replies = server.Served;
        }
        finally
        {
            Backend.AccessToken = token;
            session.World.Web = new NoNetworkTransport();
            transport.Dispose();
            session.Dispose();
            Log.ErrorWritten = previousHook;
            Log.EchoToConsole = echo;
        }
        result.Exceptions += errorLines;
        foreach (var kv in server.ByKind) result.ByKind[kv.Key] = kv.Value;
        foreach (var kv in server.ByEndpoint) result.ByEndpoint[kv.Key] = kv.Value;
        result.WallSeconds = wall.Elapsed.TotalSeconds;
        result.ManagedBytesAtEnd = GC.GetTotalMemory(true);
        return result;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    /// <summary>A signed-in player on this device: the ids and token every call sends.</summary>
    private static void PrepareLoggedIn()
    {
        ProfileStore.WriteText("user_id", "77");
        ProfileStore.WriteText("fbID", "acc1");
        ProfileStore.WriteText("username", "Ada");
        ProfileStore.WriteText("phone", "4");
        ProfileStore.WriteText("device_token", "fuzz-device");
        Backend.AccessToken = "fuzz-token";
    }

    private static void RunCase(GameSession s, FuzzServer server, FuzzTarget t, ClientFuzzResult result, bool counted = true)
    {
        // A forced logout in the case before (another device's token) signs the player out; sign in again.
        PrepareLoggedIn();
        s.World.InternetReachable = true;
        server.Replies.ServerUtc = s.World.Clock.UtcNow;
        Quiesce(s, server);
        server.TakeSinceMark();
        var before = ProfileSnapshot();
        bool done = false;
        var started = Stopwatch.StartNew();
        s.Hub.StartCoroutine(Watched(t.Routine(s.Hub), () => done = true));
        for (int f = 0; f < FramesPerCase && !done; f++)
        {
            try { s.Host.Step(); }
            catch (Exception ex)
            {
                result.Exceptions++;
                Fault(result, $"{t.Name}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        // Routines the case started on their own (a login starts the boards and the gift poll) end within it too.
        Quiesce(s, server);
        if (counted) result.Cases++;
        if (!done)
        {
            result.Hung++;
            Fault(result, $"{t.Name}: still waiting after {FramesPerCase} frames");
        }
        var served = server.TakeSinceMark();
        // Each call must end within the client's timeout (and a little): a stalled body is a timeout too.
        if (started.ElapsedMilliseconds > (ClientTimeoutMs + 1000L) * Math.Max(1, served.Count))
        {
            result.LateCalls++;
            Fault(result, $"{t.Name}: {served.Count} calls took {started.ElapsedMilliseconds} ms");
        }
        if (!t.CarriesProfile) return;
        // A login may go on to a start-up sync: two profile replies in one case, and the store must hold one of them whole.
        var profileReplies = served.Where(x => x.Endpoint == "login_with_fb").Select(x => x.Reply).ToList();
        if (profileReplies.Count == 0) return;
        result.ProfileReplies++;
        var after = ProfileSnapshot();
        var changed = before.Where(kv => after[kv.Key] != kv.Value).Select(kv => kv.Key).ToList();
        if (changed.Count == 0) { result.Unchanged++; return; }
        // A login goes on to the gift poll, which adds its keys on top of the profile's: "key" then has two writers.
        bool polled = served.Any(x => x.Endpoint == "sharable_user_list");
        List<string> wrong = changed;
        foreach (var reply in profileReplies)
        {
            var expected = ExpectedProfile(reply);
            if (expected == null) continue;
            var off = after.Where(kv => expected.TryGetValue(kv.Key, out var e) && e != kv.Value && !(polled && kv.Key == "key")).Select(kv => kv.Key).ToList();
            if (off.Count < wrong.Count) wrong = off;
        }
        if (wrong.Count == 0) { result.WholeApplied++; return; }
        result.HalfApplied++;
        Fault(result, $"{t.Name}: {string.Join("+", profileReplies.Select(r => r.Kind))} reply changed {changed.Count} keys, {wrong.Count} not as the reply says ({string.Join(", ", wrong.Take(4))})");
    }

    /// <summary>Steps frames until no call is open and none has been made for a few frames (bounded).</summary>
    private static void Quiesce(GameSession s, FuzzServer server)
    {
        int quiet = 0, last = server.Served;
        for (int f = 0; f < 120 && quiet < 3; f++)
        {
            s.Host.Step();
            bool idle = s.World.Web.InFlight == 0 && server.Served == last;
            quiet = idle ? quiet + 1 : 0;
            last = server.Served;
        }
    }

    private static void Fault(ClientFuzzResult r, string text)
    {
        lock (r.Faults) if (r.Faults.Count < 20) r.Faults.Add(text);
    }

    private static IEnumerator Watched(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    // ---- the profile, key by key ----------------------------------------------------------------------

    private static readonly string[] ScoreKeys = { "highScore", "level", "BronzeEnable", "levelBronze" };

    private static IEnumerable<ProfileField> Tracked => ProfileFields.All.Where(f => f.Field != "car1_unlocked");

    /// <summary>Every key a profile reply writes (the device's own values aside), as text.</summary>
    private static Dictionary<string, string> ProfileSnapshot()
    {
        var d = new Dictionary<string, string>
        {
            ["highScore"] = ProfileStore.ReadInt("highScore").ToString(CultureInfo.InvariantCulture),
            ["level"] = ProfileStore.ReadInt("level", 1).ToString(CultureInfo.InvariantCulture),
            ["BronzeEnable"] = ProfileStore.ReadText("BronzeEnable", "no"),
            ["levelBronze"] = ProfileStore.ReadInt("levelBronze", 1).ToString(CultureInfo.InvariantCulture),
        };
        foreach (var f in Tracked)
            d[f.Key] = f.Kind switch
            {
                FieldKind.Whole => ProfileStore.ReadInt(f.Key, f.WholeDefault).ToString(CultureInfo.InvariantCulture),
                FieldKind.Real => ProfileStore.ReadFloat(f.Key, f.RealDefault).ToString("R", CultureInfo.InvariantCulture),
                _ => ProfileStore.ReadText(f.Key, "no"),
            };
        return d;
    }

    /// <summary>
    /// What the store must hold after the reply applied whole, worked out from the reply's text on
    /// its own: the reading rules are those of the protocol (whole numbers as 32-bit integers, reals
    /// as finite floats, flags compared with "1", the champion score last). Null when the reply
    /// cannot apply whole (not JSON, no payload, a member that does not parse).
    /// </summary>
    public static Dictionary<string, string> ExpectedProfile(FuzzReply reply)
    {
        if (reply.Status != 200 || reply.Delivery is Delivery.ResetMidBody or Delivery.HugeDeclared or Delivery.HugeStreamed or Delivery.TooSlow) return null;
        if (!JsonPositions.TryParse(Encoding.UTF8.GetString(reply.Body), out var doc)) return null;
        using (doc)
        {
            if (JsonPositions.TextAt(doc.RootElement, 0) != "1" || !JsonPositions.TryAt(doc.RootElement, 2, out var p) || p.ValueKind != JsonValueKind.Object) return null;
            if (JsonPositions.TextOf(p, "user_id") == null) return null;
            bool Int(string name, out string v)
            {
                v = null;
                if (!int.TryParse(JsonPositions.TextOf(p, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return false;
                v = n.ToString(CultureInfo.InvariantCulture);
                return true;
            }
            string Flag(string name) => JsonPositions.TextOf(p, name) == "1" ? "yes" : "no";
            var d = new Dictionary<string, string>();
            if (!Int("user_score", out _) || !Int("user_level", out var level) || !Int("bronze_user_score", out var bScore) || !Int("bronze_user_level", out var bLevel)) return null;
            d["highScore"] = bScore;
            d["level"] = level;
            d["BronzeEnable"] = Flag("is_bronze_user");
            d["levelBronze"] = bLevel;
            foreach (var f in Tracked)
            {
                switch (f.Kind)
                {
                    case FieldKind.Whole:
                        if (!Int(f.Field, out var w)) return null;
                        d[f.Key] = w;
                        break;
                    case FieldKind.Real:
                        if (!float.TryParse(JsonPositions.TextOf(p, f.Field), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) || !float.IsFinite(r)) return null;
                        d[f.Key] = r.ToString("R", CultureInfo.InvariantCulture);
                        break;
                    default:
                        d[f.Key] = Flag(f.Field);
                        break;
                }
            }
            return d;
        }
    }

    /// <summary>A profile as a server might hold it: every field present, values drawn anew so an apply shows.</summary>
    public static Dictionary<string, string> RandomProfile(Random rng)
    {
        string W(int lo, int hi) => rng.Next(lo, hi).ToString(CultureInfo.InvariantCulture);
        var d = new Dictionary<string, string>
        {
            ["user_score"] = W(0, 50000), ["user_level"] = W(1, 30), ["is_bronze_user"] = rng.Next(2).ToString(CultureInfo.InvariantCulture),
            ["bronze_user_score"] = W(0, 50000), ["bronze_user_level"] = W(1, 30),
        };
        foreach (var f in ProfileFields.All)
            d[f.Field] = f.Kind switch
            {
                FieldKind.Whole => W(0, 500),
                FieldKind.Real => (rng.Next(0, 101) / 100f).ToString("G7", CultureInfo.InvariantCulture),
                _ => rng.Next(2).ToString(CultureInfo.InvariantCulture),
            };
        return d;
    }

    // ---- the routines ---------------------------------------------------------------------------------

    public static IReadOnlyList<FuzzTarget> Targets() => ProtocolReaders.All;
}
