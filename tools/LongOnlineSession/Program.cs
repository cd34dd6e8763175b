using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform;
using Lanefire.Server;

// A long headless autopilot session online, as the game plays it: the built-in server in this process
// on loopback (data in a temporary folder), the autopilot signing up and logging in, then playing run
// after run. A few rivals join the same server (so the boards have pages and pictures, and some keys are
// given to the player). Every game hour it prints the speed, the managed memory (the built-in server's
// included: it shares the process), the errors logged and the online calls.
//   dotnet run -c Release --project tools/LongOnlineSession -- [--hours 10] [--seed 1]
// Exits non-zero when an error was logged or an online call was left unanswered.
double hours = 10;
int seed = 1;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--hours": hours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("usage: LongOnlineSession [--hours H] [--seed N]"); return 2;
    }
}
if (!(hours > 0 && hours <= 1000)) { Console.Error.WriteLine("--hours must be between 0 and 1000"); return 2; }

var root = Path.Combine(Path.GetTempPath(), "lanefire-long-online-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
int errors = 0;
var firstErrors = new ConcurrentQueue<string>();
Log.ErrorWritten = m => { if (Interlocked.Increment(ref errors) <= 5) firstErrors.Enqueue(m.Split('\n')[0]); };
Log.EchoToConsole = false;

Lanefire.Platform.Online.EmbeddedServer.Install();
var session = GameSession.Boot(new GameOptions
{
    Headless = true, Bot = true, Seed = seed, DataDir = root, Clock = new DateTime(2026, 6, 15, 12, 0, 0),
});
var calls = new CountingTransport(session.World.Web);
session.World.Web = calls;
session.Pace = new HourlyPace();

// Until the autopilot has logged in, the session plays on its own; then the rivals arrive.
var wall = Stopwatch.StartNew();
session.Host.Run(600, () => { session.Pace.Sample(session); return ProfileStore.HasEntry("user_id"); });
if (!ProfileStore.HasEntry("user_id")) { Console.Error.WriteLine("the autopilot did not log in within 10 minutes of game time"); return 1; }
var address = session.Online.BaseAddress.Result;
using var http = new HttpClient { BaseAddress = address };
var me = new Players.Player(ProfileStore.ReadText("fbID"), null, ProfileStore.ReadText("user_id"), ProfileStore.ReadText("username"));
var rivals = new List<Players.Player>();
for (int i = 0; i < 25; i++) rivals.Add(Players.SignInAsync(http, "Rival" + i, "rival-device-" + i, 500 + 37 * i).GetAwaiter().GetResult());
foreach (var r in rivals.Take(5)) Players.GiveKeyAsync(http, r, me).GetAwaiter().GetResult();

Console.WriteLine($"long online session: {hours:0.##} h of game time, seed {seed}, built-in server {address} (SQLite), " +
                  $"the autopilot logged in as {me.Name} after {session.Host.SimSeconds:0} s, {rivals.Count} rivals");
double lastWall = 0, lastSim = 0;
long memoryAfterFirstHour = 0, memoryAtEnd = 0;
var speeds = new List<double>();
for (int hour = 1; hour <= Math.Ceiling(hours); hour++)
{
    double end = Math.Min(hours, hour) * HourlyPace.Hour;
    session.Host.Run(end, () => { session.Pace.Sample(session); return false; });
    double hourWall = wall.Elapsed.TotalSeconds - lastWall, hourSim = session.Host.SimSeconds - lastSim;
    lastWall = wall.Elapsed.TotalSeconds;
    lastSim = session.Host.SimSeconds;
    long memory = GC.GetTotalMemory(true);
    if (hour == 1) memoryAfterFirstHour = memory;
    memoryAtEnd = memory;
    double speed = hourWall > 0 ? hourSim / hourWall : 0;
    speeds.Add(speed);
    var (sent, failed, open) = calls.Tally();
    Console.WriteLine($"hour {hour,3}: speedX {speed,7:0.0}, managed memory {memory / 1048576.0,6:0.0} MB, errors {errors}, " +
                      $"online calls {sent} (failed {failed}, unanswered {open}), uploads {BoardStats.Uploads}, gifts received {BoardStats.GiftsReceived}, " +
                      $"gifts sent {BoardStats.GiftsSent}, pictures {BoardStats.PicturesShown}, runs {session.Bot.RunsFinished}, kills {RunStats.Kills}");
}
var (totalSent, totalFailed, stillOpen) = calls.Tally();
Console.WriteLine($"long online session: {hours:0.##} h in {wall.Elapsed.TotalMinutes:0.0} min; errors in the log {errors}; " +
                  $"managed memory after the first hour {memoryAfterFirstHour / 1048576.0:0.0} MB, at the end {memoryAtEnd / 1048576.0:0.0} MB; " +
                  $"speedX first hour {speeds[0]:0.0}, last hour {speeds[^1]:0.0}; online calls {totalSent}, failed {totalFailed}, unanswered {stillOpen}");
foreach (var e in firstErrors) Console.WriteLine("  error: " + e);
if (session.Bot.RunsFinished == 0)
{
    // A session that never got a run going: what the log said last is where it stuck.
    lock (Log.Recent) foreach (var line in Log.Recent.TakeLast(30)) Console.WriteLine("  log: " + line);
}
session.Dispose();
try { Directory.Delete(root, true); } catch (IOException) { }
return errors == 0 && stillOpen == 0 ? 0 : 1;

/// <summary>Counts the calls the game makes and how they ended.</summary>
sealed class CountingTransport(IWebTransport inner) : IWebTransport
{
    private readonly ConcurrentQueue<WebCall> pending = new();
    private int sent, failed;

    public void Send(WebCall request)
    {
        Interlocked.Increment(ref sent);
        pending.Enqueue(request);
        inner.Send(request);
    }

    public int InFlight => inner.InFlight;
    public bool WaitIdle(TimeSpan timeout) => inner.WaitIdle(timeout);
    public void Dispose() => inner.Dispose();

    /// <summary>Calls sent, failed (transport error), and still open; finished calls are let go.</summary>
    public (int Sent, int Failed, int Open) Tally()
    {
        int open = 0, n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out var c); i++)
        {
            if (!c.isDone) { pending.Enqueue(c); open++; continue; }
            if (c.error != null) failed++;
        }
        return (sent, failed, open);
    }
}

static class Players
{
    public sealed record Player(string Account, string Token, string UserId, string Name);

    static async Task<JsonElement> Call(HttpClient http, HttpRequestMessage m)
    {
        using var reply = await http.SendAsync(m);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    static HttpRequestMessage Post(string path, string token, IEnumerable<(string, string)> fields)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    static string Game(string endpoint) => Backend.PathOf(endpoint);

    public static async Task<Player> SignInAsync(HttpClient http, string name, string device, int score)
    {
        var email = name.ToLowerInvariant() + "@example.org";
        var up = await Call(http, Post("/id/signup", null, new[] { ("name", name), ("email", email), ("password", "secret-pass") }));
        string account = up.GetProperty("id").GetString(), token = up.GetProperty("access_token").GetString();
        var login = await Call(http, Post(Game("login_with_fb"), token, new[]
        {
            ("username", name), ("phone", "4"), ("score", "0"), ("level", "1"), ("is_bronze_user", "0"), ("bronze_user_score", "0"),
            ("bronze_user_level", "0"), ("current_play_status", "0"), ("fbid", account), ("device_token", device), ("device_type", "androiod"),
            ("user_email", email),
        }));
        var userId = login.GetProperty("data").GetProperty("user_id").GetString();
        var p = new Player(account, token, userId, name);
        if (score > 0)
        {
            // The rival's upload: their score on both boards, the rest of a new profile.
            var fields = new List<(string, string)>
            {
                ("username", name), ("phone", "4"), ("score", score.ToString(CultureInfo.InvariantCulture)), ("level", "3"), ("user_profile_picture", ""),
                ("user_id", userId), ("is_bronze_user", "1"), ("bronze_user_score", score.ToString(CultureInfo.InvariantCulture)), ("bronze_user_level", "2"),
                ("current_play_status", "0"), ("fbid", account), ("device_token", device), ("device_type", "androiod"),
            };
            foreach (var kv in login.GetProperty("data").EnumerateObject().Where(kv => Fields.InForm(kv.Name)))
                fields.Add((kv.Name, kv.Value.GetString()));
            await Call(http, Post(Game("update_user_data"), token, fields));
        }
        return p;
    }

    public static Task GiveKeyAsync(HttpClient http, Player from, Player to) =>
        Call(http, Post(Game("sharekey"), from.Token, new[] { ("user_id", from.UserId), ("other_id", to.UserId) }));
}

static class Fields
{
    /// <summary>Members of a login's profile reply that are not fields of the profile form.</summary>
    static readonly HashSet<string> NotInForm = new()
    {
        "user_id", "username", "user_profile_picture", "user_score", "user_level", "is_bronze_user", "bronze_user_score", "bronze_user_level", "is_change",
    };

    public static bool InForm(string member) => !NotInForm.Contains(member);
}
