using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Lanefire.Server;

// Load test for the game server, all on 127.0.0.1:
//   LoadTest [--store sqlite|postgres] [--pg "Host=..."] [--players 100000] [--clients 64] [--seconds 20]
//   LoadTest --kill9 [--store ...]    server as a child process, SIGKILL under load, restart, check every acknowledged write
// PostgreSQL takes its connection string from --pg or LANEFIRE_TEST_PG (tools/start-test-postgres prints one).

var opts = LoadOptions.Parse(args);
if (opts == null) return 2;
return opts.Kill9 ? await KillTest.RunAsync(opts) : await LoadRun.RunAsync(opts);

sealed class LoadOptions
{
    public string Store = "sqlite";
    public string Pg = Environment.GetEnvironmentVariable("LANEFIRE_TEST_PG");
    public int Players = 100_000, Clients = 64, Seconds = 20;
    public bool Kill9;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--store": o.Store = Next(); break;
                case "--pg": o.Pg = Next(); break;
                case "--players": o.Players = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 0, 1_000_000); break;
                case "--clients": o.Clients = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 2, 512); break;
                case "--seconds": o.Seconds = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 600); break;
                case "--kill9": o.Kill9 = true; break;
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
        if (Store != "postgres") return null;
        await using var c = new Npgsql.NpgsqlConnection(Pg);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("DROP SCHEMA IF EXISTS lanefire_load CASCADE; CREATE SCHEMA lanefire_load", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString;
    }

    public string ConnectionString => Store == "postgres" ? new Npgsql.NpgsqlConnectionStringBuilder(Pg) { SearchPath = "lanefire_load" }.ToString() : null;
}

/// <summary>Latencies per endpoint, and the replies that were not what the game expects.</summary>
sealed class Stats
{
    readonly ConcurrentDictionary<string, ConcurrentBag<double>> times = new();
    public readonly ConcurrentBag<string> Errors = new();

    public void Add(string endpoint, double ms) => times.GetOrAdd(endpoint, _ => new()).Add(ms);

    public void Print(double seconds)
    {
        Console.WriteLine($"{"endpoint",-34} {"count",8} {"req/s",9} {"p50 ms",8} {"p99 ms",8}");
        foreach (var (name, bag) in times.OrderBy(kv => kv.Key))
        {
            var sorted = bag.ToArray();
            Array.Sort(sorted);
            double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            Console.WriteLine($"{name,-34} {sorted.Length,8} {sorted.Length / seconds,9:F0} {P(0.50),8:F2} {P(0.99),8:F2}");
        }
    }
}

/// <summary>One simulated player: its own HTTP client, sign-in token and device.</summary>
sealed class Client
{
    public string AccountId, Token, UserId, Device, Name;
    public readonly HttpClient Http;
    readonly Stats stats;

    public Client(Uri server, Stats stats)
    {
        Http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        this.stats = stats;
    }

    public static string PathOf(string endpoint) => "/quorvane/api/api/" + endpoint + "/postdata/format/json";

    /// <summary>Sends, times and parses one call; null when the transport failed.</summary>
    public async Task<JsonElement?> Call(string label, HttpMethod method, string path, IEnumerable<KeyValuePair<string, string>> form, bool expectOk = true)
    {
        using var request = new HttpRequestMessage(method, path);
        if (form != null) request.Content = new FormUrlEncodedContent(form);
        if (Token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var sw = Stopwatch.StartNew();
        try
        {
            using var reply = await Http.SendAsync(request);
            var body = await reply.Content.ReadAsStringAsync();
            stats.Add(label, sw.Elapsed.TotalMilliseconds);
            var root = JsonDocument.Parse(body).RootElement.Clone();
            if (expectOk && (!reply.IsSuccessStatusCode || root.EnumerateObject().First().Value.ToString() != "1"))
                stats.Errors.Add($"{label}: {(int)reply.StatusCode} {body[..Math.Min(body.Length, 200)]}");
            return root;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            stats.Errors.Add($"{label}: {e.GetType().Name} {e.Message}");
            return null;
        }
    }

    public static bool IsOk(JsonElement? r) => r is { } e && e.EnumerateObject().First().Value.ToString() == "1";

    public async Task<bool> SignUp(string name)
    {
        Name = name;
        Token = null;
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
        return Call("update_user_data", HttpMethod.Post, PathOf("update_user_data"), f);
    }

    public Task<JsonElement?> Page(bool champion, int offset) => Call(offset == 0 ? "user_list (first page)" : "user_list (deep page)", HttpMethod.Post,
        PathOf("user_list_with_pagination"), new Dictionary<string, string> { ["user_id"] = UserId, ["is_bronze_user"] = champion ? "1" : "0", ["offset"] = offset.ToString(CultureInfo.InvariantCulture) });

    public Task<JsonElement?> Give(string other) => Call("sharekey", HttpMethod.Post, PathOf("sharekey"),
        new Dictionary<string, string> { ["user_id"] = UserId, ["other_id"] = other }, expectOk: false);

    /// <summary>The givers of the gifts this poll handed over.</summary>
    public async Task<List<string>> Poll()
    {
        var r = await Call("sharable_user_list", HttpMethod.Get, PathOf("sharable_user_list") + "?user_id=" + UserId, null);
        var givers = new List<string>();
        if (IsOk(r))
            foreach (var g in r.Value.EnumerateObject().ElementAt(2).Value.EnumerateArray())
                givers.Add(g[0].GetString());
        return givers;
    }

    public Task<JsonElement?> Clock() => Call("return_datetime", HttpMethod.Post, PathOf("return_datetime"), new Dictionary<string, string> { ["timezone"] = "Europe/Dublin" });

    static readonly (string, string)[] Profile = BuildProfile();

    static (string, string)[] BuildProfile()
    {
        var d = new List<(string, string)> { ("key", "6"), ("coins", "0"), ("gems", "25"), ("control_sensity_slider", "1"), ("sound_volume", "1"), ("car_selected", "1") };
        for (int car = 1; car <= 10; car++)
        {
            d.Add((car <= 4 ? $"car{car}_unlocked" : $"car{car}_unblocked", car == 1 ? "1" : "0"));
            for (int u = 1; u <= 4; u++) d.Add(($"car{car}_upgrade{u}", "0"));
            d.Add(($"car{car}_color", "1"));
        }
        foreach (var n in new[] { "boost_upgrade", "doubleshoot_upgrade", "magnet_upgrade", "scoremultiplier_upgrade", "repair_upgrade" }) d.Add((n, "0"));
        foreach (var n in new[] { "free_head_start_count", "free_power_timer_count", "free_kill_score_count", "daily_challenge_day", "mission_index" }) d.Add((n, "1"));
        for (int i = 1; i <= 3; i++) d.Add(($"mission_counter{i}", "0"));
        for (int i = 1; i <= 3; i++) d.Add(($"mission_complete_part{i}", "0"));
        foreach (var n in new[] { "acm_professional_driver_counter", "acm_roadwarrior_counter", "acm_roadwarrior", "acm_thecollector_counter",
                     "acm_thecollector", "acm_defensivedriving_counter", "acm_defensivedriving", "acm_globetrotter_counter", "acm_globetrotter" })
            d.Add((n, "0"));
        return d.ToArray();
    }
}

/// <summary>Gifts acknowledged by the server and gifts handed over, as (giver, receiver) pairs.</summary>
sealed class GiftLedger
{
    public readonly ConcurrentDictionary<(string, string), int> Given = new(), Received = new(), Attempted = new();

    public static void Count(ConcurrentDictionary<(string, string), int> d, string giver, string receiver) =>
        d.AddOrUpdate((giver, receiver), 1, (_, n) => n + 1);

    /// <summary>Every acknowledged gift arrived once; nothing arrived that was not at least attempted, nor twice.</summary>
    public List<string> Check(bool allowUnacknowledged)
    {
        var problems = new List<string>();
        foreach (var (pair, n) in Given)
            if (Received.GetValueOrDefault(pair) != n) problems.Add($"gift {pair}: given {n}, received {Received.GetValueOrDefault(pair)}");
        foreach (var (pair, n) in Received)
        {
            if (n > 1) problems.Add($"gift {pair} received {n} times");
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
        await using var server = await LanefireServer.StartAsync(new ServerOptions
        {
            DataDir = dataDir, ConnectionString = await o.FreshDatabase(), AdminKey = adminKey,
            SignInAttemptsPerMinute = 100_000, LoginAttemptsPerMinute = 1_000_000, PushRegistrationsPerMinute = 100_000,
        });
        Console.WriteLine($"server {server.BaseAddress} on {(o.Store == "postgres" ? "PostgreSQL" : "SQLite")}, data {dataDir}");

        var seedWatch = Stopwatch.StartNew();
        using (var admin = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(5) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/admin/seed") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["count"] = o.Players.ToString(CultureInfo.InvariantCulture) }) };
            req.Headers.Add("X-Admin-Key", adminKey);
            using var reply = await admin.SendAsync(req);
            var body = await reply.Content.ReadAsStringAsync();
            if (!body.Contains("\"status\":\"1\"")) { Console.WriteLine("seed failed: " + body); return 1; }
        }
        Console.WriteLine($"seeded {o.Players} players in {seedWatch.Elapsed.TotalSeconds:F1} s");

        var stats = new Stats();
        var clients = await Prepare(server.BaseAddress, o.Clients, stats);
        if (clients == null) { foreach (var e in stats.Errors.Take(5)) Console.WriteLine(e); return 1; }
        var signUpStats = stats;
        stats = new Stats();
        var measured = clients.Select(c => new Client(server.BaseAddress, stats) { AccountId = c.AccountId, Token = c.Token, UserId = c.UserId, Device = c.Device, Name = c.Name }).ToArray();
        var ledger = new GiftLedger();
        var ids = measured.Select(c => c.UserId).ToArray();
        var watch = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(o.Seconds);
        long requests = 0;
        const long MaxRequestsPerClient = 1_000_000;
        await Task.WhenAll(measured.Select((c, index) => Task.Run(async () =>
        {
            var rng = new Random(index + 1);
            for (long n = 0; n < MaxRequestsPerClient && watch.Elapsed < deadline; n++)
            {
                Interlocked.Increment(ref requests);
                int roll = rng.Next(100);
                if (roll < 10) await c.Login();
                else if (roll < 30) await c.Upload(rng.Next(0, 250_000), rng.Next(0, 10_000));
                else if (roll < 45) await c.Page(rng.Next(2) == 0, 0);
                else if (roll < 60)
                {
                    // Deep pages: the back half of each board (a third of the seeded players are champions).
                    bool champion = rng.Next(2) == 0;
                    int size = champion ? o.Players / 3 : o.Players;
                    await c.Page(champion, size / 2 + rng.Next(0, Math.Max(1, size / 2 / 20)) * 20);
                }
                else if (roll < 72)
                {
                    var other = ids[rng.Next(ids.Length)];
                    if (other == c.UserId) continue;
                    GiftLedger.Count(ledger.Attempted, c.UserId, other);
                    var r = await c.Give(other);
                    if (Client.IsOk(r)) GiftLedger.Count(ledger.Given, c.UserId, other);
                    else if (r is { } e && e.GetProperty("message").GetString() != "You already gave this player a key today")
                        stats.Errors.Add("sharekey: " + e);
                }
                else if (roll < 85) foreach (var g in await c.Poll()) GiftLedger.Count(ledger.Received, g, c.UserId);
                else await c.Clock();
            }
        })));
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var c in measured) foreach (var g in await c.Poll()) GiftLedger.Count(ledger.Received, g, c.UserId);

        Console.WriteLine($"{o.Clients} clients for {seconds:F1} s: {requests} requests, {requests / seconds:F0} req/s");
        stats.Print(seconds);
        var problems = ledger.Check(allowUnacknowledged: false);
        Console.WriteLine($"gifts given {ledger.Given.Values.Sum()}, received {ledger.Received.Values.Sum()}; error replies {stats.Errors.Count}");
        foreach (var e in stats.Errors.Take(10)) Console.WriteLine("  error: " + e);
        foreach (var p in problems.Take(10)) Console.WriteLine("  gift: " + p);
        await server.StopAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        bool ok = stats.Errors.IsEmpty && problems.Count == 0;
        Console.WriteLine(ok ? "LOAD OK" : "LOAD FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>Signs up and logs in the clients (not timed with the load).</summary>
    public static async Task<Client[]> Prepare(Uri server, int count, Stats stats)
    {
        var clients = Enumerable.Range(0, count).Select(_ => new Client(server, stats)).ToArray();
        var ok = await Task.WhenAll(clients.Select(async (c, i) => await c.SignUp("Load" + i) && Client.IsOk(await c.Login())));
        return ok.All(x => x) ? clients : null;
    }

}
