/*
 * Works in two roles, chosen by the first argument. The parent checks its options, starts one
 * child process per bot, and merges the JSON report each child prints into a table, a summary and
 * an exit code. A child runs OneBot.RunAsync: it plays a session whose HTTP traffic passes through
 * Timing, then looks up its own score on the board and prints a BotReport. Within a child, the
 * Timing handlers share two queues and a stop flag, which has to be set before the session is
 * disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform;

// N autopilot players against one standalone server, each a headless --realtime game of its own (a
// process each: the game keeps its run state class-wide), for M minutes of wall time, as that many
// players would play. Each bot's HTTP connections leave from a loopback address of its own
// (127.0.0.2, 127.0.0.3, ...), so the server's per-address limits see N players, not one.
// Prints, from the bots' side: calls made, failed (no reply, or an HTTP error) and refused (a reply
// with status 0) per endpoint with p50/p99, and how many bots' best upload is on the month's board.
//   dotnet run -c Release --project tools/Bots -- --server http://127.0.0.1:8080 [--bots 50] [--minutes 10]
// Exits non-zero when a call failed or a bot's best upload is not on the board.
if (args.Length > 0 && args[0] == "--one-bot") return await OneBot.RunAsync(args);

string server = null;
int bots = 50, firstAddress = 2;
double minutes = 10;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value it returns, so the loop's own i++ then goes to the next option. An
    // option at the end with no value throws.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--server": server = Next(); break;
        case "--bots": bots = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--first-address": firstAddress = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Bots --server http://127.0.0.1:PORT [--bots N] [--minutes M] [--first-address 2]");
            return 2;
    }
}
// The host must be a literal loopback address: "localhost" does not parse as an IPAddress and is
// turned down too.
if (server == null || !Uri.TryCreate(server, UriKind.Absolute, out var serverUri) || !IPAddress.TryParse(serverUri.Host, out var serverIp) || !IPAddress.IsLoopback(serverIp))
{
    Console.Error.WriteLine("--server takes a loopback address with its port, e.g. http://127.0.0.1:8080 (the bots leave from other loopback addresses)");
    return 2;
}
// With the default first address of 2, up to 253 bots fit, the last on 127.0.0.254. The minutes
// test is a negated range so that NaN, which fails every comparison, is rejected as well.
if (bots < 1 || firstAddress < 2 || firstAddress + bots - 1 > 254 || !(minutes > 0 && minutes <= 600))
{
    Console.Error.WriteLine("--bots must fit in 127.0.0.2-254 from --first-address, --minutes between 0 and 600");
    return 2;
}

var root = Path.Combine(Path.GetTempPath(), "lanefire-bots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
string self = typeof(OneBot).Assembly.Location;
Console.WriteLine($"bots: {bots} headless --realtime autopilot players against {server} for {minutes:0.##} min; " +
                  $"each from a loopback address of its own (127.0.0.{firstAddress} to 127.0.0.{firstAddress + bots - 1}), so per-address limits count each player alone");
var reports = new ConcurrentBag<BotReport>();
var wall = Stopwatch.StartNew();
var children = new List<Task>();
for (int b = 0; b < bots; b++)
{
    // A copy for the lambda: a for loop has one shared variable, and tasks that start late would
    // otherwise read a later index.
    int bot = b;
    children.Add(Task.Run(async () =>
    {
        // Started a little apart: fifty games compiling their first frames at once would be a start-up test, not play.
        await Task.Delay(TimeSpan.FromMilliseconds(200 * bot));
        var info = new ProcessStartInfo(Environment.ProcessPath!, new[]
        {
            self, "--one-bot", bot.ToString(CultureInfo.InvariantCulture), server, $"127.0.0.{firstAddress + bot}",
            (minutes * 60).ToString(CultureInfo.InvariantCulture), Path.Combine(root, "bot" + bot),
        }) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        // Both pipes are read from before the wait, because a child that fills a redirected pipe
        // nobody drains would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Bounded: the session's own length, its start and closing check, and a margin.
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes + 5)))
        {
            p.Kill(entireProcessTree: true);
            reports.Add(BotReport.Lost(bot, "did not finish in time"));
            return;
        }
        // Only the last line starting with a brace counts, so other output may come before the
        // report. Without one, the bot is recorded as lost, with its exit code and the last line
        // of its error output.
        var line = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
        var report = line == null ? null : JsonSerializer.Deserialize<BotReport>(line);
        reports.Add(report ?? BotReport.Lost(bot, $"exit {p.ExitCode}: {(await stderr).Trim().Split('\n').LastOrDefault()}"));
    }));
}
await Task.WhenAll(children);
wall.Stop();

var all = reports.OrderBy(r => r.Bot).ToList();
var lost = all.Where(r => r.Problem != null).ToList();
// Lost bots have no call list, hence the empty one in its place.
var endpoints = all.SelectMany(r => r.Calls ?? new()).GroupBy(c => c.Endpoint).OrderBy(g => g.Key);
long made = 0, failed = 0, refused = 0;
Console.WriteLine($"{"endpoint",-28} {"calls",7} {"failed",7} {"refused",8} {"p50 ms",8} {"p99 ms",8}");
foreach (var g in endpoints)
{
    // Sorted because Percentile picks by position and expects ascending values.
    var ms = g.Select(c => c.Ms).OrderBy(x => x).ToArray();
    int f = g.Count(c => c.Failed), r = g.Count(c => c.Refused);
    made += ms.Length; failed += f; refused += r;
    Console.WriteLine($"{g.Key,-28} {ms.Length,7} {f,7} {r,8} {Percentile(ms, 0.50),8:0.0} {Percentile(ms, 0.99),8:0.0}");
}
// A bot missing from the board has a null BoardScore, which never equals its best upload, so it
// counts as an uploader but not as on the board.
int uploaders = all.Count(r => r.Uploads > 0), onBoard = all.Count(r => r.Uploads > 0 && r.BoardScore == r.BestUpload);
int uploads = all.Sum(r => r.Uploads), runs = all.Sum(r => r.Runs);
Console.WriteLine($"bots: {all.Count - lost.Count} of {bots} finished in {wall.Elapsed.TotalMinutes:0.0} min; runs {runs}; calls made {made}, failed {failed}, refused {refused}; " +
                  $"uploads {uploads} by {uploaders} bots, best upload on the board for {onBoard} of {uploaders}");
foreach (var r in all.Where(r => r.Uploads > 0 && r.BoardScore != r.BestUpload))
    Console.WriteLine($"  bot {r.Bot}: best upload {r.BestUpload}, on the board {r.BoardScore?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}");
foreach (var r in all.Where(r => r.Errors > 0)) Console.WriteLine($"  bot {r.Bot}: {r.Errors} error(s) in its log, first: {r.FirstError}");
foreach (var r in lost) Console.WriteLine($"  bot {r.Bot}: {r.Problem}");
// Clean-up is best effort: a file still in use leaves the folder behind and does not change the
// result.
try { Directory.Delete(root, true); } catch (IOException) { }
// Success also needs every bot to have uploaded at least once. Refused calls and logged errors are
// printed but do not affect the exit code.
return failed == 0 && lost.Count == 0 && onBoard == uploaders && uploaders == bots ? 0 : 1;

// Nearest rank, rounded up: for 5 values the median is ceil(2.5) - 1 = index 2, and for 50 values
// p99 is index 49, the largest.
static double Percentile(double[] sorted, double q) =>
    sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

/// <summary>One bot's figures, as its process prints them on its last line.</summary>
sealed class BotReport
{
    public int Bot { get; set; }
    /// <summary>
    /// Null when the child delivered a report; otherwise the reason it was lost.
    /// </summary>
    public string Problem { get; set; }
    public List<Call> Calls { get; set; }
    public int Uploads { get; set; }
    public long BestUpload { get; set; }
    /// <summary>
    /// Null when the user was not found on the board, or when there was no user id or token to ask
    /// with.
    /// </summary>
    public long? BoardScore { get; set; }
    public int Runs { get; set; }
    public int Errors { get; set; }
    public string FirstError { get; set; }
    public static BotReport Lost(int bot, string why) => new() { Bot = bot, Problem = why };
}

/// <summary>
/// Failed and Refused are judged separately, so an HTTP error whose JSON body has status 0 sets
/// both.
/// </summary>
sealed record Call(string Endpoint, double Ms, bool Failed, bool Refused);

static class OneBot
{
    // --one-bot INDEX SERVER LOCAL-ADDRESS SECONDS DATA-DIR
    public static async Task<int> RunAsync(string[] args)
    {
        int bot = int.Parse(args[1], CultureInfo.InvariantCulture);
        string server = args[2];
        var local = IPAddress.Parse(args[3]);
        double seconds = double.Parse(args[4], CultureInfo.InvariantCulture);
        string dataDir = args[5];
        int errors = 0;
        string firstError = null;
        // Errors may be logged from several threads; the atomic increment lets just the one that
        // gets 1 store its first line.
        Log.ErrorWritten = m => { if (Interlocked.Increment(ref errors) == 1) firstError = m.Split('\n')[0]; };
        Log.EchoToConsole = false;
        var calls = new ConcurrentQueue<Call>();
        var uploads = new ConcurrentQueue<long>();
        var stopping = new StrongBox<bool>();
        // Each call builds a new handler chain, but all of them feed the same queues and obey the
        // same stop flag.
        HttpMessageHandler Handler() => new Timing(new SocketsHttpHandler { ConnectCallback = (c, ct) => ConnectFrom(local, c, ct) }, calls, uploads, stopping);

        var session = GameSession.Boot(new GameOptions
        {
            Headless = true, Realtime = true, Bot = true, Seed = bot + 1, DataDir = dataDir, Server = server, HttpHandler = Handler,
        });
        session.Host.Run(seconds);
        int runs = session.Bot.RunsFinished;
        string userId = ProfileStore.ReadText("user_id"), token = Backend.AccessToken;
        // Set before Dispose so that calls cut off by the shutdown do not count as failures. It
        // also keeps the board lookup below out of the figures.
        stopping.Value = true;
        session.Dispose();

        long? onBoard = null;
        if (!string.IsNullOrEmpty(userId) && token != null)
        {
            using var http = new HttpClient(Handler()) { BaseAddress = new Uri(server) };
            onBoard = await BoardScoreAsync(http, token, userId);
        }
        var report = new BotReport
        {
            Bot = bot, Calls = calls.Where(c => c.Endpoint != "push/stream").ToList(), Uploads = uploads.Count,
            BestUpload = uploads.IsEmpty ? 0 : uploads.Max(), BoardScore = onBoard, Runs = runs, Errors = errors, FirstError = firstError,
        };
        // Must stay on a single line, since the parent reads just one line as the report.
        Console.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }

    static async ValueTask<Stream> ConnectFrom(IPAddress local, SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Binding before connecting fixes the source address; port 0 lets the system choose a
            // free port.
            socket.Bind(new IPEndPoint(local, 0));
            var to = IPAddress.TryParse(context.DnsEndPoint.Host, out var ip) ? ip
                : (await Dns.GetHostAddressesAsync(context.DnsEndPoint.Host, ct)).First(a => a.AddressFamily == AddressFamily.InterNetwork);
            await socket.ConnectAsync(new IPEndPoint(to, context.DnsEndPoint.Port), ct);
            // The stream now owns the socket and closes it when disposed. Until this point a
            // failure has to dispose it by hand, as the catch does.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The bot's score on this month's friends board, found page by page (null: not on it).</summary>
    static async Task<long?> BoardScoreAsync(HttpClient http, string token, string userId)
    {
        // The offset grows by the number of rows received, so no page size is assumed: pages of 20
        // ask for 0, 20, 40. An empty page ends the search, and 100 pages is the limit.
        for (int offset = 0, page = 0; page < 100; page++)
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, Backend.PathOf("user_list_with_pagination"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["user_id"] = userId, ["is_bronze_user"] = "0", ["offset"] = offset.ToString(CultureInfo.InvariantCulture) }),
            };
            m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(m);
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            // Rows are found by position: the reply's fourth property must be the array, with the
            // user id at index 0 and the score, as text, at index 3. Reordering the reply breaks
            // this.
            var rows = doc.RootElement.EnumerateObject().ElementAt(3).Value;
            if (rows.GetArrayLength() == 0) return null;
            foreach (var row in rows.EnumerateArray())
                if (row[0].GetString() == userId) return long.Parse(row[3].GetString()!, CultureInfo.InvariantCulture);
            offset += rows.GetArrayLength();
        }
        return null;
    }
}

/// <summary>
/// A class, so that all handlers see one flag where a plain bool would be copied; volatile, so a
/// change shows up on other threads.
/// </summary>
sealed class StrongBox<T> { public volatile bool Value; }

/// <summary>Times every call by endpoint and notes how it ended; keeps the score of every upload sent.</summary>
sealed class Timing(HttpMessageHandler inner, ConcurrentQueue<Call> calls, ConcurrentQueue<long> uploads, StrongBox<bool> stopping) : DelegatingHandler(inner)
{
    /// <summary>
    /// Matches a form body in either encoding: "a=1&amp;score=250" puts 250 in group 1, while a
    /// multipart field named score, after its headers and a blank line, puts it in group 2.
    /// "highscore=250" does not match.
    /// </summary>
    static readonly Regex ScoreField = new(@"(?:^|&)score=(\d+)|name=""?score""?\r\n(?:[^\r\n]*\r\n)*\r\n(\d+)", RegexOptions.CultureInvariant);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        string endpoint = EndpointOf(request.RequestUri!.AbsolutePath);
        long score = -1;
        if (endpoint == "update_user_data" && request.Content != null)
        {
            // Buffered first so that reading the body here leaves it intact for sending. A score
            // of -1 means that none was found.
            await request.Content.LoadIntoBufferAsync(ct);
            var m = ScoreField.Match(await request.Content.ReadAsStringAsync(ct));
            if (m.Success) score = long.Parse(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        var watch = Stopwatch.StartNew();
        try
        {
            var reply = await base.SendAsync(request, ct);
            bool refused = false;
            if (reply.Content.Headers.ContentType?.MediaType == "application/json")
            {
                // Only JSON bodies are read here, so their time includes the download. Other
                // replies pass on unread, and an open-ended stream cannot hold the caller up.
                await reply.Content.LoadIntoBufferAsync(ct);
                refused = IsRefusal(await reply.Content.ReadAsStringAsync(ct));
            }
            if (!stopping.Value) calls.Enqueue(new Call(endpoint, watch.Elapsed.TotalMilliseconds, !reply.IsSuccessStatusCode, refused));
            // Not tied to the stop flag: an upload accepted during shutdown still counts, though
            // its call is not timed.
            if (score >= 0 && reply.IsSuccessStatusCode && !refused) uploads.Enqueue(score);
            return reply;
        }
        catch (Exception) when (!stopping.Value)
        {
            calls.Enqueue(new Call(endpoint, watch.Elapsed.TotalMilliseconds, true, false));
            throw;
        }
    }

    static bool IsRefusal(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            // ToString gives the same text for the number 0 and the string "0", so both count as a
            // refusal. A body that is not valid JSON does not.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("status", out var s) && s.ToString() == "0";
        }
        catch (JsonException) { return false; }
    }

    static string EndpointOf(string path)
    {
        const string game = "/quorvane/api/api/";
        if (path.StartsWith(game, StringComparison.Ordinal)) return path[game.Length..].Split('/')[0];
        // RunAsync filters on this exact name to leave the stream out of the report, so the two
        // must change together.
        if (path.StartsWith("/push/", StringComparison.Ordinal) && path.Contains("stream")) return "push/stream";
        // Identity and push calls by their route; pictures and the banner as one endpoint each.
        var parts = path.Trim('/').Split('/');
        // "/id/login/3" becomes "id/login", while "/pictures/7.png" becomes just "pictures".
        return parts.Length >= 2 && parts[0] is "id" or "push" ? parts[0] + "/" + parts[1] : parts[0];
    }
}
