using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Lanefire.Server;

// Load test for the game server, all on 127.0.0.1:
//   LoadTest [--store sqlite|postgres] [--pg "Host=..."] [--players 100000] [--clients 64] [--seconds 20]
//            [--mode both|open|closed] [--rate 2000] [--warmup 5] [--runs 1] [--profile] [--no-cache]
//     open:   an open loop, each endpoint at a fixed offered rate (--rate in total, shared as in the mix),
//             latency timed from when each request was due, so a server that falls behind shows it
//     --warmup: seconds of the open loop first, not counted (the runtime compiles and tunes hot paths in
//             the first seconds, which would otherwise sit in the first run's tail)
//     --runs: the open loop that many times over, then each page's p99 range and the runs within 5 ms
//     closed: the clients send as fast as they can (the mix, then each read endpoint alone: throughput)
//     --profile: first, one page at a time, where its time goes (server in this process only)
//     --records: every upload carries a run record the size of a 10-minute run's, and the server checks it
//                through a verifier that agrees at once (the reply's own cost of carrying one; re-plays run apart)
//   LoadTest --kill9 [--store ...]    server as a child process, SIGKILL under load, restart, check every acknowledged write
//   LoadTest --child [--store ...]    the same load with the server in a process of its own, as a host runs it
// PostgreSQL takes its connection string from --pg or LANEFIRE_TEST_PG (tools/start-test-postgres prints one).

var opts = LoadOptions.Parse(args);
if (opts == null) { Console.Error.WriteLine(LoadOptions.Usage); return 2; }
if (opts.Help) { Console.Out.WriteLine(LoadOptions.Usage); return 0; }
return opts.Kill9 ? await KillTest.RunAsync(opts) : await LoadRun.RunAsync(opts);

sealed class LoadOptions
{
    public string Store = "sqlite";
    public string Pg = Environment.GetEnvironmentVariable("LANEFIRE_TEST_PG");
    public int Players = 100_000, Clients = 64, Seconds = 20, Rate = OpenLoop.DefaultRate, Runs = 1, WarmUp = 5;

    /// <summary>These options for a run of another length.</summary>
    public LoadOptions For(int seconds)
    {
        var o = (LoadOptions)MemberwiseClone();
        o.Seconds = seconds;
        return o;
    }
    public bool Kill9, Child, Open = true, Closed = true, Profile, NoCache, Records, Help;

    public const string Usage = """
        usage: LoadTest [options]        load on a server started in this process, on 127.0.0.1
          --store sqlite|postgres   the server's store (default sqlite, a new file each run)
          --pg "Host=..."           PostgreSQL connection string (default: LANEFIRE_TEST_PG); the tool
                                    works in its own schema lanefire_load, dropped and made anew
          --players N               seeded players, 0 to 1000000 (default 100000)
          --clients N               concurrent clients, 2 to 512 (default 64)
          --seconds N               length of each measured loop, 1 to 600 (default 20)
          --mode both|open|closed   which loops run (default both)
          --rate N                  open loop: requests a second offered in total, 10 to 100000 (default 2000)
          --warmup N                open loop: seconds run first and not counted, 0 to 120 (default 5)
          --runs N                  open loop: that many runs, then each page's p99 range, 1 to 50 (default 1)
          --profile                 first, one page at a time, where its time goes
          --no-cache                the server reads every board page from its store
          --records                 every upload carries a 10-minute run's record, checked by a verifier
                                    that agrees at once
          --kill9                   the server as a child process, SIGKILL under load, restart, check
                                    every acknowledged write
          --child                   the same load with the server in a process of its own
          --help                    this text
        """;

    public static LoadOptions Parse(string[] args)
    {
        try { return ParseOrThrow(args); }
        catch (FormatException) { Console.Error.WriteLine("a number option was given something that is not a whole number"); return null; }
        catch (OverflowException) { Console.Error.WriteLine("a number option was given a number too large"); return null; }
    }

    static LoadOptions ParseOrThrow(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--help" or "-h": o.Help = true; return o;
                case "--store": o.Store = Next(); break;
                case "--pg": o.Pg = Next(); break;
                case "--players": o.Players = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 0, 1_000_000); break;
                case "--clients": o.Clients = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 2, 512); break;
                case "--seconds": o.Seconds = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 600); break;
                case "--warmup": o.WarmUp = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 0, 120); break;
                case "--runs": o.Runs = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 50); break;
                case "--rate": o.Rate = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 10, 100_000); break;
                case "--mode":
                    var mode = Next();
                    if (mode is not ("both" or "open" or "closed")) { Console.Error.WriteLine("--mode is both, open or closed"); return null; }
                    o.Open = mode != "closed";
                    o.Closed = mode != "open";
                    break;
                case "--kill9": o.Kill9 = true; break;
                case "--profile": o.Profile = true; break;
                case "--no-cache": o.NoCache = true; break;
                case "--records": o.Records = true; Client.WithRecords = true; break;
                case "--child": o.Child = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return null;
            }
        }
        if (o.Store == "postgres" && string.IsNullOrEmpty(o.Pg))
        {
            Console.Error.WriteLine("postgres needs --pg or LANEFIRE_TEST_PG");
            return null;
        }
        return o;
    }

    /// <summary>
    /// The store for one run: a new SQLite file, or the PostgreSQL schema "lanefire_load" dropped and made
    /// anew (the load tool never touches other schemas).
    /// </summary>
    public async Task<string> FreshDatabase()
    {
        // Null stands for SQLite all the way to the server, which then gets no connection string,
        // only a data directory with a new name for each run.
        if (Store != "postgres") return null;
        await using var c = new Npgsql.NpgsqlConnection(Pg);
        await c.OpenAsync();
        // Erases what an earlier run left in this schema, so two runs at once against the same
        // database would destroy each other's data.
        await using var cmd = new Npgsql.NpgsqlCommand("DROP SCHEMA IF EXISTS lanefire_load CASCADE; CREATE SCHEMA lanefire_load", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString;
    }

    /// <summary>
    /// The search path makes unqualified table names resolve to the schema that FreshDatabase has
    /// just made.
    /// </summary>
    public string ConnectionString => Store == "postgres" ? new Npgsql.NpgsqlConnectionStringBuilder(Pg) { SearchPath = "lanefire_load" }.ToString() : null;
}

/// <summary>Latencies per endpoint, and the replies that were not what the game expects.</summary>
sealed class Stats
{
    /// <summary>
    /// Concurrent collections, since all the clients record into the same Stats at the same time.
    /// Read the figures only after the load has ended.
    /// </summary>
    readonly ConcurrentDictionary<string, ConcurrentBag<double>> times = new();
    readonly ConcurrentBag<double> lags = new();
    /// <summary>
    /// In a load run a single entry here, from any phase, is enough to fail the run.
    /// </summary>
    public readonly ConcurrentBag<string> Errors = new();

    public void Add(string endpoint, double ms) => times.GetOrAdd(endpoint, _ => new()).Add(ms);

    /// <summary>How late a request left after it was due (the open loop): the load tool's own share of the latency.</summary>
    public void AddLag(double ms) => lags.Add(ms);

    public int Count(string endpoint) => times.TryGetValue(endpoint, out var bag) ? bag.Count : 0;

    /// <summary>
    /// Gives 0 for an endpoint without any recorded call, so a 0 in the ranges over several runs
    /// can mean "no data" and not "fast".
    /// </summary>
    public double P99(string endpoint)
    {
        if (!times.TryGetValue(endpoint, out var bag)) return 0;
        var sorted = bag.ToArray();
        Array.Sort(sorted);
        return Quantile(sorted, 0.99);
    }

    public int Total => times.Values.Sum(b => b.Count);

    /// <summary>
    /// The rate is the number of recorded calls over the seconds given. An endpoint that was not
    /// called prints as zeros.
    /// </summary>
    public void PrintOne(string endpoint, double seconds)
    {
        var sorted = Sorted(times.TryGetValue(endpoint, out var bag) ? bag : Enumerable.Empty<double>());
        Console.WriteLine($"{endpoint,-26} {sorted.Length,8} {sorted.Length / seconds,9:F0} req/s   p50 {Quantile(sorted, 0.50):F2} ms, p99 {Quantile(sorted, 0.99):F2} ms");
    }

    static double[] Sorted(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>
    /// Needs values in ascending order. The index is q times the length, rounded down and capped at
    /// the last element: of 10 values, 0.5 takes index 5 (the sixth smallest) and 0.99 takes index
    /// 9 (the largest). No values give 0.
    /// </summary>
    public static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>One line per endpoint; with <paramref name="offered"/> (requests scheduled per endpoint) also the offered rate.</summary>
    public void Print(double seconds, IReadOnlyDictionary<string, int> offered = null)
    {
        var rate = offered != null ? $" {"offered/s",9}" : "";
        Console.WriteLine($"{"endpoint",-26} {"count",8}{rate} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"p99.9 ms",9} {"max ms",8}");
        foreach (var (name, bag) in times.OrderBy(kv => kv.Key))
        {
            var sorted = Sorted(bag);
            // Looked up by the label under which the calls were recorded, so the names from
            // OpenLoop.Label must match those passed to Call, or this column shows 0.
            var off = offered != null ? $" {offered.GetValueOrDefault(name) / seconds,9:F0}" : "";
            Console.WriteLine($"{name,-26} {sorted.Length,8}{off} {sorted.Length / seconds,9:F0} {Quantile(sorted, 0.50),8:F2} {Quantile(sorted, 0.99),8:F2} {Quantile(sorted, 0.999),9:F2} {(sorted.Length == 0 ? 0 : sorted[^1]),8:F2}");
        }
        // Only calls with a due time record a lag, so the closed loop prints no such line.
        if (!lags.IsEmpty)
        {
            var l = Sorted(lags);
            // The 10 blanks stand in for the offered column, one space and nine characters, and
            // keep the figures lined up.
            Console.WriteLine($"{"(send lag: due to sent)",-26} {l.Length,8}{(offered != null ? new string(' ', 10) : "")} {"",9} {Quantile(l, 0.50),8:F2} {Quantile(l, 0.99),8:F2} {Quantile(l, 0.999),9:F2} {l[^1],8:F2}");
        }
    }
}

/// <summary>One simulated player: its own HTTP client, sign-in token and device.</summary>
sealed class Client
{
    /// <summary>
    /// SignUp sets all of these except UserId, which only a successful Login fills in. The game
    /// calls send UserId, so both must have run first.
    /// </summary>
    public string AccountId, Token, UserId, Device, Name;
    public readonly HttpClient Http;
    readonly Stats stats;

    /// <summary>When the current request was due (a Stopwatch timestamp): set, it is timed from then instead of from its sending.</summary>
    public long? Due;

    /// <summary>
    /// The connection limit also means that a second request on the same client would wait for the
    /// first. The loops therefore send one at a time per client.
    /// </summary>
    public Client(Uri server, Stats stats)
    {
        // One connection per client: 64 clients are 64 connections, as 64 players would be.
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = server, Timeout = TimeSpan.FromSeconds(30),
        };
        this.stats = stats;
    }

    /// <summary>The same signed-in player, counting into other figures (and over a fresh connection).</summary>
    public Client For(Stats into) => new(Http.BaseAddress, into) { AccountId = AccountId, Token = Token, UserId = UserId, Device = Device, Name = Name };

    public static string PathOf(string endpoint) => "/quorvane/api/api/" + endpoint + "/postdata/format/json";

    /// <summary>The request for a call, with the session's token, and when it went (the open loop's lag counted from when it was due).</summary>
    HttpRequestMessage Request(HttpMethod method, string path, IEnumerable<KeyValuePair<string, string>> form, out long sent)
    {
        var request = new HttpRequestMessage(method, path);
        if (form != null) request.Content = new FormUrlEncodedContent(form);
        if (Token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        sent = Stopwatch.GetTimestamp();
        if (Due is { } due) stats.AddLag(Stopwatch.GetElapsedTime(due, sent).TotalMilliseconds);
        return request;
    }

    /// <summary>Sends, times and checks one call; true when the reply is a success.</summary>
    /// <remarks>
    /// Only the status is read, straight from the bytes: the tool shares the process (and always the
    /// machine) with the server, and building a document of every page would count against the pages.
    /// </remarks>
    public async Task<bool> Check(string label, HttpMethod method, string path, IEnumerable<KeyValuePair<string, string>> form)
    {
        using var request = Request(method, path, form, out long sent);
        try
        {
            using var reply = await Http.SendAsync(request);
            var body = await reply.Content.ReadAsByteArrayAsync();
            stats.Add(label, Stopwatch.GetElapsedTime(Due ?? sent).TotalMilliseconds);
            var reader = new Utf8JsonReader(body);
            bool ok = reply.IsSuccessStatusCode && reader.Read() && reader.TokenType == JsonTokenType.StartObject && reader.Read() && reader.Read()
                      && reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("1"u8);
            if (!ok) stats.Errors.Add($"{label}: {(int)reply.StatusCode} {System.Text.Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 200))}");
            return ok;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or System.Net.Sockets.SocketException)
        {
            stats.Errors.Add($"{label}: {e.GetType().Name} {e.Message}");
            return false;
        }
    }

    /// <summary>Sends, times and parses one call; null when the transport failed.</summary>
    public async Task<JsonElement?> Call(string label, HttpMethod method, string path, IEnumerable<KeyValuePair<string, string>> form, bool expectOk = true)
    {
        using var request = Request(method, path, form, out long sent);
        try
        {
            using var reply = await Http.SendAsync(request);
            var body = await reply.Content.ReadAsStringAsync();
            stats.Add(label, Stopwatch.GetElapsedTime(Due ?? sent).TotalMilliseconds);
            var root = JsonDocument.Parse(body).RootElement.Clone();
            if (expectOk && (!reply.IsSuccessStatusCode || root.EnumerateObject().First().Value.ToString() != "1"))
                stats.Errors.Add($"{label}: {(int)reply.StatusCode} {body[..Math.Min(body.Length, 200)]}");
            return root;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or System.Net.Sockets.SocketException)
        {
            stats.Errors.Add($"{label}: {e.GetType().Name} {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The same test of the first property as in Call. A null reply counts as not OK.
    /// </summary>
    public static bool IsOk(JsonElement? r) => r is { } e && e.EnumerateObject().First().Value.ToString() == "1";

    public async Task<bool> SignUp(string name)
    {
        Name = name;
        // Clears any earlier token, so that the sign-up goes out without an authorization header.
        Token = null;
        // The random part of the address keeps it distinct when the same name signs up again in
        // another run.
        var r = await Call("id/signup", HttpMethod.Post, "/id/signup", new Dictionary<string, string>
        {
            ["name"] = name, ["email"] = name.ToLowerInvariant() + "." + Guid.NewGuid().ToString("N")[..8] + "@load.test", ["password"] = "load-test-pass",
        });
        if (!IsOk(r)) return false;
        Token = r.Value.GetProperty("access_token").GetString();
        AccountId = r.Value.GetProperty("id").GetString();
        Device = "load-device-" + AccountId;
        return true;
    }

    public async Task<JsonElement?> Login()
    {
        var r = await Call("login_with_fb", HttpMethod.Post, PathOf("login_with_fb"), new Dictionary<string, string>
        {
            ["username"] = Name, ["phone"] = "3", ["score"] = "0", ["level"] = "1", ["is_bronze_user"] = "0", ["bronze_user_score"] = "0",
            ["bronze_user_level"] = "0", ["current_play_status"] = "0", ["fbid"] = AccountId, ["device_token"] = Device,
            ["device_type"] = "androiod", ["user_email"] = "",
        });
        // The player's data is found by position, as the third property of the reply. A failed
        // login leaves the earlier UserId in place.
        if (IsOk(r)) UserId = r.Value.EnumerateObject().ElementAt(2).Value.GetProperty("user_id").GetString();
        return r;
    }

    public Task<JsonElement?> Upload(int score, int coins)
    {
        var f = new List<KeyValuePair<string, string>>();
        void Add(string k, string v) => f.Add(new(k, v));
        Add("username", Name); Add("phone", "3"); Add("score", score.ToString(CultureInfo.InvariantCulture)); Add("level", (score / 1000 + 1).ToString(CultureInfo.InvariantCulture));
        Add("user_profile_picture", ""); Add("user_id", UserId); Add("is_bronze_user", "1");
        Add("bronze_user_score", score.ToString(CultureInfo.InvariantCulture)); Add("bronze_user_level", (score / 1000 + 1).ToString(CultureInfo.InvariantCulture));
        Add("current_play_status", "0"); Add("fbid", AccountId); Add("device_token", Device); Add("device_type", "androiod");
        foreach (var (name, value) in Profile)
            Add(name, name == "coins" ? coins.ToString(CultureInfo.InvariantCulture) : value);
        if (WithRecords) Add("run_record", ClaimVerifier.RecordFor(score));
        return Call("update_user_data", HttpMethod.Post, PathOf("update_user_data"), f);
    }

    /// <summary>
    /// Also used as keys, by OpenLoop.Label for the offered counts and by LoadRun for its rates, so
    /// calls must be recorded under exactly these texts.
    /// </summary>
    public const string FirstPage = "user_list (first page)", DeepPage = "user_list (deep page)", Plainest = "return_datetime";

    public Task<bool> Page(bool champion, int offset) => Check(offset == 0 ? FirstPage : DeepPage, HttpMethod.Post,
        PathOf("user_list_with_pagination"), new Dictionary<string, string> { ["user_id"] = UserId, ["is_bronze_user"] = champion ? "1" : "0", ["offset"] = offset.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// A refusal is a normal answer here, as a player can give the same friend only one key a day.
    /// Call therefore records only failed calls, and Mix.Run decides which refusals are errors.
    /// </summary>
    public Task<JsonElement?> Give(string other) => Call("sharekey", HttpMethod.Post, PathOf("sharekey"),
        new Dictionary<string, string> { ["user_id"] = UserId, ["other_id"] = other }, expectOk: false);

    /// <summary>The givers of the gifts this poll handed over.</summary>
    public async Task<List<string>> Poll()
    {
        // Handed-over gifts must go into the ledger, or they would look lost in the final check. A
        // failed call gives an empty list, its error being recorded by Call.
        var r = await Call("sharable_user_list", HttpMethod.Get, PathOf("sharable_user_list") + "?user_id=" + UserId, null);
        var givers = new List<string>();
        if (IsOk(r))
            foreach (var g in r.Value.EnumerateObject().ElementAt(2).Value.EnumerateArray())
                givers.Add(g[0].GetString());
        return givers;
    }

    public Task<bool> Clock() => Check("return_datetime", HttpMethod.Post, PathOf("return_datetime"), new Dictionary<string, string> { ["timezone"] = "Europe/Dublin" });

    // The server's own list of profile fields, with a new account's values.
    public static bool WithRecords;
    // The server's own list of profile fields, with a new account's values.
    static readonly (string, string)[] Profile = Lanefire.Server.Game.ProfileFields.All.Select(f => (f.Name, f.Default)).ToArray();
}

/// <summary>Gifts acknowledged by the server and gifts handed over, as (giver, receiver) pairs.</summary>
sealed class GiftLedger
{
    /// <summary>
    /// Attempted is counted before the call and Given only after an OK reply. The difference
    /// between them is the gifts that were refused or whose outcome is unknown.
    /// </summary>
    public readonly ConcurrentDictionary<(string, string), int> Given = new(), Received = new(), Attempted = new();

    /// <summary>
    /// AddOrUpdate keeps the count right when several clients add at once. The first sighting of a
    /// pair counts 1.
    /// </summary>
    public static void Count(ConcurrentDictionary<(string, string), int> d, string giver, string receiver) =>
        d.AddOrUpdate((giver, receiver), 1, (_, n) => n + 1);

    /// <summary>Every acknowledged gift arrived once; nothing arrived that was not at least attempted, nor twice.</summary>
    public List<string> Check(bool allowUnacknowledged)
    {
        // Call it only when all gifts have been polled, since one still waiting at the server is
        // reported as missing: given 1, received 0.
        var problems = new List<string>();
        foreach (var (pair, n) in Given)
            if (Received.GetValueOrDefault(pair) != n) problems.Add($"gift {pair}: given {n}, received {Received.GetValueOrDefault(pair)}");
        foreach (var (pair, n) in Received)
        {
            // Stricter than the comparison above: a pair given twice and received twice matches
            // there but is still reported here.
            if (n > 1) problems.Add($"gift {pair} received {n} times");
            // An attempt without an OK reply excuses a received gift only when the caller allows
            // it, as KillTest does because the kill can swallow replies.
            if (!Given.ContainsKey(pair) && !(allowUnacknowledged && Attempted.ContainsKey(pair))) problems.Add($"gift {pair} received but never given");
        }
        return problems;
    }
}

static class LoadRun
{
    public static async Task<int> RunAsync(LoadOptions o)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lanefire-load-" + Guid.NewGuid().ToString("N")[..8]);
        var adminKey = Guid.NewGuid().ToString("N");
        var connection = await o.FreshDatabase();
        var startWatch = Stopwatch.StartNew();
        LanefireServer server = null;
        Process child = null;
        Uri address;
        if (o.Child)
        {
            // A process of its own: the load's client threads do not share the server's thread pool.
            address = new Uri($"http://127.0.0.1:{KillTest.FreePort()}");
            child = KillTest.Start(Path.Combine(AppContext.BaseDirectory, "Lanefire.Server.dll"), address, dataDir, connection, adminKey);
            if (!await KillTest.WaitUp(address)) { Console.WriteLine("server did not start"); child.Kill(); return 1; }
        }
        else
        {
            server = await LanefireServer.StartAsync(new ServerOptions
            {
                DataDir = dataDir, ConnectionString = connection, AdminKey = adminKey,
                SignInAttemptsPerMinute = 100_000, LoginAttemptsPerMinute = 1_000_000, PushRegistrationsPerMinute = 100_000,
                // Each client is one player sending several writes a second.
                WritesPerMinute = 1_000_000,
                // Every loop opens its clients' connections anew, and the server may still hold the last loop's.
                MaxConnectionsPerAddress = 0,
                CacheBoardPages = !o.NoCache,
                RunVerifier = o.Records ? new ClaimVerifier() : null,
            });
            address = server.BaseAddress;
        }
        Console.WriteLine("machine load average (1, 5, 15 minutes) at the start: " + LoadAverage());
        Console.WriteLine($"server {address} on {(o.Store == "postgres" ? "PostgreSQL" : "SQLite")}{(o.Child ? " in its own process" : "")}, started (with migrations) in {startWatch.ElapsedMilliseconds} ms");

        var seedWatch = Stopwatch.StartNew();
        using (var admin = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(5) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/admin/seed") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["count"] = o.Players.ToString(CultureInfo.InvariantCulture) }) };
            req.Headers.Add("X-Admin-Key", adminKey);
            using var reply = await admin.SendAsync(req);
            var body = await reply.Content.ReadAsStringAsync();
            if (!body.Contains("\"status\":\"1\"")) { Console.WriteLine("seed failed: " + body); child?.Kill(); return 1; }
        }
        Console.WriteLine($"seeded {o.Players} players in {seedWatch.Elapsed.TotalSeconds:F1} s");
        if (server != null && !o.NoCache) await BoardsInMemory(server);

        var signUps = new Stats();
        var clients = await Prepare(address, o.Clients, signUps);
        if (clients == null) { foreach (var e in signUps.Errors.Take(5)) Console.WriteLine(e); child?.Kill(); return 1; }
        var ledger = new GiftLedger();
        var errors = new List<string>();
        if (o.Profile && server != null) await PageProfile.RunAsync(server, clients[0].For(new Stats()), o.Players);
        double Cpu() => (Process.GetCurrentProcess().TotalProcessorTime + (child != null ? ChildCpu(child) : TimeSpan.Zero)).TotalSeconds;

        if (o.Open && o.WarmUp > 0)
        {
            var warm = new Stats();
            await OpenLoop.RunAsync(clients.Select(c => c.For(warm)).ToArray(), o.For(o.WarmUp), ledger, warm);
            errors.AddRange(warm.Errors);
            Console.WriteLine($"warm-up: {o.WarmUp} s of the open loop, not counted ({warm.Total} requests)");
        }
        var openP99 = new List<(double Clock, double First, double Deep)>();
        for (int run = 0; o.Open && run < o.Runs; run++)
        {
            var stats = new Stats();
            var (cpu0, wall) = (Cpu(), Stopwatch.StartNew());
            var stalls = o.Child ? null : new Stalls();
            var sources0 = Sources(server);
            var (seconds, offered) = await OpenLoop.RunAsync(clients.Select(c => c.For(stats)).ToArray(), o, ledger, stats);
            Console.WriteLine();
            Console.WriteLine($"OPEN LOOP: {o.Clients} clients (one connection each), {o.Rate} req/s offered in total for {seconds:F1} s, " +
                              $"achieved {stats.Total / seconds:F0} req/s; CPU {(Cpu() - cpu0) / wall.Elapsed.TotalSeconds:F1} of {Environment.ProcessorCount} cores busy" +
                              (o.Child ? " (load tool and server)" : " (load tool and server share the process)"));
            Console.WriteLine("latency from when each request was due, so time spent queueing behind a slow reply counts:");
            stats.Print(seconds, offered);
            if (stalls != null) Console.WriteLine(stalls.Report());
            if (server != null) Console.WriteLine("board pages: " + PageSources(server, sources0));
            errors.AddRange(stats.Errors);
            openP99.Add((stats.P99(Client.Plainest), stats.P99(Client.FirstPage), stats.P99(Client.DeepPage)));
            foreach (var page in new[] { Client.FirstPage, Client.DeepPage })
                Console.WriteLine($"{page}: p99 {stats.P99(page):F2} ms (target at most {TargetP99Ms} ms){(stats.P99(page) > TargetP99Ms ? "  ABOVE TARGET" : "")}");
        }
        if (openP99.Count > 1)
        {
            static string Range(IEnumerable<double> v) => $"{v.Min():F2} to {v.Max():F2} ms";
            int within = openP99.Count(r => r.First <= TargetP99Ms && r.Deep <= TargetP99Ms);
            Console.WriteLine();
            Console.WriteLine($"OPEN LOOP over {openP99.Count} runs, p99: {Client.FirstPage} {Range(openP99.Select(r => r.First))}, " +
                              $"{Client.DeepPage} {Range(openP99.Select(r => r.Deep))}, {Client.Plainest} {Range(openP99.Select(r => r.Clock))}; " +
                              $"board pages within {TargetP99Ms} ms in {within} of {openP99.Count} runs");
        }
        if (o.Closed)
        {
            var stats = new Stats();
            var (cpu0, wall, gc0, gc1, gc2) = (Cpu(), Stopwatch.StartNew(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var seconds = await ClosedLoop(clients.Select(c => c.For(stats)).ToArray(), o, ledger, stats, TimeSpan.FromSeconds(o.Seconds), Mix.Pick);
            var cpu = Cpu() - cpu0;
            Console.WriteLine();
            Console.WriteLine($"CLOSED LOOP (the mix): {o.Clients} clients as fast as each reply comes for {seconds:F1} s: {stats.Total} requests, {stats.Total / seconds:F0} req/s; " +
                              $"CPU {cpu / wall.Elapsed.TotalSeconds:F1} of {Environment.ProcessorCount} cores busy, {cpu * 1000 / Math.Max(1, stats.Total):F2} ms of CPU a request" +
                              (o.Child ? "" : $"; collections {GC.CollectionCount(0) - gc0} (gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2})"));
            stats.Print(seconds);
            errors.AddRange(stats.Errors);

            // Throughput: each read endpoint alone, so its rate is its own and not the mix's share. The
            // endpoints take turns, a second at a time, so that the machine's other work, which comes and
            // goes, weighs on each of them alike.
            Console.WriteLine();
            int rounds = Math.Max(3, o.Seconds / 4);
            Console.WriteLine($"CLOSED LOOP (throughput, one endpoint at a time, taking turns a second each, {rounds} turns):");
            var endpoints = new[] { (Client.Plainest, Mix.Op.Clock), (Client.FirstPage, Mix.Op.FirstPage), (Client.DeepPage, Mix.Op.DeepPage) };
            var alone = endpoints.ToDictionary(e => e.Item1, _ => (Stats: new Stats(), Seconds: 0.0, Sources: (Hits: 0L, Sliced: 0L, Misses: 0L)));
            // Each endpoint keeps its clients (and their connections) from turn to turn.
            var turnClients = endpoints.ToDictionary(e => e.Item1, e => clients.Select(c => c.For(alone[e.Item1].Stats)).ToArray());
            for (int turn = 0; turn < rounds; turn++)
                for (int k = 0; k < endpoints.Length; k++)
                {
                    var (label, op) = endpoints[(turn + k) % endpoints.Length];
                    var one = alone[label];
                    var sources0 = Sources(server);
                    one.Seconds += await ClosedLoop(turnClients[label], o, ledger, one.Stats, TimeSpan.FromSeconds(1), _ => op);
                    var sources = Sources(server);
                    one.Sources = (one.Sources.Hits + sources.Hits - sources0.Hits, one.Sources.Sliced + sources.Sliced - sources0.Sliced, one.Sources.Misses + sources.Misses - sources0.Misses);
                    alone[label] = one;
                }
            var rates = new Dictionary<string, double>();
            foreach (var (label, op) in endpoints)
            {
                var one = alone[label];
                rates[label] = one.Stats.Count(label) / one.Seconds;
                one.Stats.PrintOne(label, one.Seconds);
                if (server != null && op != Mix.Op.Clock)
                    Console.WriteLine($"{"",26} from the page cache {one.Sources.Hits}, sliced from the boards in memory {one.Sources.Sliced}, read from the store {one.Sources.Misses}");
                errors.AddRange(one.Stats.Errors);
            }
            foreach (var page in new[] { Client.FirstPage, Client.DeepPage })
                Console.WriteLine($"{page}: {rates[page] / rates[Client.Plainest]:P0} of {Client.Plainest}'s throughput (target at least {TargetShare:P0})" +
                                  (rates[page] < TargetShare * rates[Client.Plainest] ? "  BELOW TARGET" : ""));
        }

        var drain = new Stats();
        foreach (var c in clients.Select(c => c.For(drain))) foreach (var g in await c.Poll()) GiftLedger.Count(ledger.Received, g, c.UserId);
        errors.AddRange(drain.Errors);
        var problems = ledger.Check(allowUnacknowledged: false);
        Console.WriteLine();
        Console.WriteLine($"gifts given {ledger.Given.Values.Sum()}, received {ledger.Received.Values.Sum()}; error replies {errors.Count}");
        foreach (var e in errors.Take(10)) Console.WriteLine("  error: " + e);
        foreach (var p in problems.Take(10)) Console.WriteLine("  gift: " + p);
        if (server != null) await server.StopAsync();
        if (child != null) { child.Kill(); await child.WaitForExitAsync(); }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        Console.WriteLine("machine load average (1, 5, 15 minutes) at the end: " + LoadAverage());
        bool ok = errors.Count == 0 && problems.Count == 0;
        Console.WriteLine(ok ? "LOAD OK" : "LOAD FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>What each board page must reach: its p99 in the open loop, and its throughput alone against "return_datetime"'s.</summary>
    const double TargetP99Ms = 2, TargetShare = 0.8;

    static (long Hits, long Sliced, long Misses) Sources(LanefireServer server) =>
        server == null ? default : (Interlocked.Read(ref server.Context.BoardCache.Hits), Interlocked.Read(ref server.Context.BoardCache.Sliced),
            Interlocked.Read(ref server.Context.BoardCache.Misses));

    static string PageSources(LanefireServer server, (long Hits, long Sliced, long Misses) from)
    {
        var now = Sources(server);
        return $"from the page cache {now.Hits - from.Hits}, sliced from the boards in memory {now.Sliced - from.Sliced}, read from the store {now.Misses - from.Misses}";
    }

    /// <summary>
    /// Loads the seeded boards into the server's memory before the load starts (a page would start it
    /// anyway; pages are read from the store until it is done), and prints what they take.
    /// </summary>
    static async Task BoardsInMemory(LanefireServer server)
    {
        var s = server.Context;
        var index = s.BoardCache.Index;
        long heap0 = GC.GetTotalMemory(true);
        var watch = Stopwatch.StartNew();
        // Bounded: a million players load in a few seconds.
        while (index.TryPage(s, 0, s.Month, 0, 1) == null && watch.Elapsed < TimeSpan.FromMinutes(3))
            await Task.Delay(50);
        var loaded = watch.Elapsed;
        long heap = GC.GetTotalMemory(true) - heap0;
        var (players, champions, bytes) = index.Size;
        Console.WriteLine($"boards in memory: {players} players ({champions} champions) loaded in {loaded.TotalSeconds:F1} s; " +
                          $"{bytes / 1e6:F0} MB by count, managed heap grew {heap / 1e6:F0} MB ({heap / Math.Max(1, players)} bytes a player)");
    }

    /// <summary>The machine's load average (Linux), to read the figures by: the machine is shared.</summary>
    static string LoadAverage()
    {
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static TimeSpan ChildCpu(Process p)
    {
        // Process caches its figures, so Refresh is needed to see new CPU time. An exited child
        // counts as zero.
        try { p.Refresh(); return p.TotalProcessorTime; }
        catch (InvalidOperationException) { return TimeSpan.Zero; }
    }

    /// <summary>Every client sends its next request as soon as its last reply is in, until the time is up.</summary>
    static async Task<double> ClosedLoop(Client[] clients, LoadOptions o, GiftLedger ledger, Stats stats, TimeSpan length, Func<int, Mix.Op> pick)
    {
        var ids = clients.Select(c => c.UserId).ToArray();
        var watch = Stopwatch.StartNew();
        const long MaxRequestsPerClient = 1_000_000;
        await Task.WhenAll(clients.Select((c, index) => Task.Run(async () =>
        {
            // Each client has its own generator, as Random is not made for use by several threads.
            // The fixed seed repeats the same rolls for a client in every phase.
            var rng = new Random(index + 1);
            for (long n = 0; n < MaxRequestsPerClient && watch.Elapsed < length; n++)
                await Mix.Run(pick(rng.Next(100)), c, rng, ids, ledger, stats, o.Players);
        })));
        // The real time, including the last replies. Clients look at the clock only between
        // requests, so this is somewhat longer than the length asked for.
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Signs up and logs in the clients (not timed with the load).</summary>
    public static async Task<Client[]> Prepare(Uri server, int count, Stats stats)
    {
        var clients = Enumerable.Range(0, count).Select(_ => new Client(server, stats)).ToArray();
        // All clients sign up in parallel, and each logs in only if its own sign-up worked. One
        // failure makes the whole result null, so the loads never start with a client lacking its
        // UserId.
        var ok = await Task.WhenAll(clients.Select(async (c, i) => await c.SignUp("Load" + i) && Client.IsOk(await c.Login())));
        return ok.All(x => x) ? clients : null;
    }

}

/// <summary>
/// Agrees with the score a record names, at once: the load measures what carrying a record costs the
/// upload itself (its bytes, the check started after the reply), not the re-plays, which run elsewhere.
/// </summary>
sealed class ClaimVerifier : Lanefire.Server.IRunVerifier
{
    // A 10-minute run's record is about 2.5 KB.
    const int RecordBytes = 2600;

    public static string RecordFor(int score)
    {
        var bytes = new byte[RecordBytes];
        BitConverter.TryWriteBytes(bytes, score);
        new Random(score).NextBytes(bytes.AsSpan(4));
        return Convert.ToBase64String(bytes);
    }

    public Task<Lanefire.Server.RunVerdict> VerifyAsync(byte[] record, CancellationToken ct) =>
        Task.FromResult(new Lanefire.Server.RunVerdict(true, BitConverter.ToInt32(record, 0), 0, 1, new int[4], new int[5], null));
}
