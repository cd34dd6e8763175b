using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lanefire.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lanefire.Tools.HostilePosts;

/// <summary>What a hostile run counted.</summary>
public sealed class HostileResult
{
    public string Store;
    public int Requests;
    /// <summary>Replies with an HTTP status of 500 or above.</summary>
    public int ServerErrors;
    /// <summary>Replies carrying the catch-all message: an exception inside a route, answered as a refusal.</summary>
    public int InternalFaults;
    /// <summary>Requests whose connection the server closed without an answer (it does so for bodies over its limit).</summary>
    public int ClosedWithoutAnswer;
    public int Refused, Accepted;
    /// <summary>Rows of other accounts that differ after the run (added, removed or changed).</summary>
    public int OtherAccountChanges;
    public bool AnswersAfterwards;
    public double WallSeconds;
    public SortedDictionary<string, int> ByKind = new(), ByStatus = new();
    public List<string> Faults = new();

    public bool Clean => ServerErrors == 0 && InternalFaults == 0 && OtherAccountChanges == 0 && AnswersAfterwards;

    public string Figures() =>
        $"{Store}: {Requests} hostile requests in {WallSeconds:0.0} s: HTTP 5xx {ServerErrors}, internal faults {InternalFaults}, " +
        $"changes to other accounts {OtherAccountChanges}, answers normally afterwards: {(AnswersAfterwards ? "yes" : "NO")} " +
        $"(refused {Refused}, accepted {Accepted}, closed unanswered for size {ClosedWithoutAnswer})";
}

/// <summary>
/// A real server on loopback with a few players in it; one of them (the caller) sends hostile
/// requests with its own valid token. The other players' rows are read straight from the database
/// before and after and must not differ.
/// </summary>
public static class HostileRun
{
    public const string InternalFaultMessage = "The server could not do that now";

    public static async Task<HostileResult> RunAsync(int requests, int seed, string postgres = null, int workers = 8,
        TimeSpan? maxWall = null, Action<string> progress = null, Func<HttpClient, Cast, Task> alsoDuringRun = null)
    {
        var result = new HostileResult { Store = postgres == null ? "SQLite" : "PostgreSQL" };
        var dataDir = Path.Combine(Path.GetTempPath(), "lanefire-hostile-" + Guid.NewGuid().ToString("N"));
        string schema = null, connection = null;
        if (postgres != null)
        {
            schema = "hostile_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(postgres))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
                await cmd.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        }
        var server = await LanefireServer.StartAsync(new ServerOptions
        {
            DataDir = dataDir, ConnectionString = connection, Quiet = true, AdminKey = "hostile-admin-key",
            // The limits would answer most of the run with 429 and hide the routes behind them.
            SignInAttemptsPerMinute = 1_000_000, LoginAttemptsPerMinute = 1_000_000, PushRegistrationsPerMinute = 1_000_000,
            WritesPerMinute = 1_000_000, SignInFailuresPerAccount = 1_000_000, SignInFailuresPerAddress = 1_000_000,
            // Sign-ups are among the requests: at the full rounds they would be most of the run's time.
            PasswordIterations = 10_000,
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 }) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        var wall = Stopwatch.StartNew();
        try
        {
            var cast = await CastAsync(http);
            var before = await SnapshotAsync(dataDir, connection, cast);
            var gen = new HostileRequests(cast, seed);
            int next = -1;
            var end = maxWall ?? TimeSpan.FromMinutes(30);
            var byKind = new ConcurrentDictionary<string, int>();
            var byStatus = new ConcurrentDictionary<string, int>();
            async Task Worker()
            {
                int n;
                while ((n = Interlocked.Increment(ref next)) < requests && wall.Elapsed < end)
                {
                    var req = gen.Get(n);
                    byKind.AddOrUpdate(req.Kind, 1, (_, v) => v + 1);
                    string outcome = await SendAsync(http, req, n, result);
                    byStatus.AddOrUpdate(outcome, 1, (_, v) => v + 1);
                    Interlocked.Increment(ref result.Requests);
                    if (progress != null && n % 1000 == 999) progress($"{n + 1} requests");
                }
            }
            await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(Worker)));
            // The snapshot's own check: a change another player makes legitimately must show.
            if (alsoDuringRun != null) await alsoDuringRun(http, cast);
            foreach (var kv in byKind) result.ByKind[kv.Key] = kv.Value;
            foreach (var kv in byStatus) result.ByStatus[kv.Key] = kv.Value;

            var after = await SnapshotAsync(dataDir, connection, cast);
            var changed = before.Except(after).Concat(after.Except(before)).ToList();
            result.OtherAccountChanges = changed.Count;
            foreach (var row in changed.Take(10)) Fault(result, "changed row: " + Shorten(row));
            result.AnswersAfterwards = await StillAnswersAsync(http, cast, result);
        }
        finally
        {
            result.WallSeconds = wall.Elapsed.TotalSeconds;
            await server.StopAsync();
            if (schema != null)
            {
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return result;
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "...";

    private static void Fault(HostileResult r, string text)
    {
        lock (r.Faults) if (r.Faults.Count < 20) r.Faults.Add(text);
    }

    private static async Task<string> SendAsync(HttpClient http, HostileRequest req, int n, HostileResult result)
    {
        HttpRequestMessage msg;
        try { msg = req.Build(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { return "not sendable"; }
        using (msg)
        {
            try
            {
                using var reply = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead);
                int code = (int)reply.StatusCode;
                string body = "";
                // The push stream of a real device would never end; only the start of a body is read.
                var stream = await reply.Content.ReadAsStreamAsync();
                var buffer = new byte[4096];
                int read = await ReadSomeAsync(stream, buffer);
                body = Encoding.UTF8.GetString(buffer, 0, read);
                if (code >= 500)
                {
                    Interlocked.Increment(ref result.ServerErrors);
                    Fault(result, $"#{n} {req.Kind} {req.Endpoint}: HTTP {code} {Shorten(body)}");
                }
                else if (body.Contains(InternalFaultMessage, StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref result.InternalFaults);
                    Fault(result, $"#{n} {req.Kind} {req.Endpoint}: {Shorten(body)}");
                }
                else if (code == 200 && body.StartsWith("{\"status\":\"1\"", StringComparison.Ordinal)) Interlocked.Increment(ref result.Accepted);
                else Interlocked.Increment(ref result.Refused);
                return code.ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e)
            {
                // Kestrel answers a body over its limit and closes the connection; a client still sending sees a reset.
                Interlocked.Increment(ref result.ClosedWithoutAnswer);
                return "closed (" + (e.HttpRequestError.ToString()) + ")";
            }
            catch (IOException)
            {
                Interlocked.Increment(ref result.ClosedWithoutAnswer);
                return "closed (io)";
            }
        }
    }

    private static async Task<int> ReadSomeAsync(Stream s, byte[] buffer)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        int total = 0;
        try
        {
            int n;
            while (total < buffer.Length && (n = await s.ReadAsync(buffer.AsMemory(total), cts.Token)) > 0) total += n;
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        return total;
    }

    // ---- the players --------------------------------------------------------------------------------------

    public static async Task<JsonElement> CallAsync(HttpClient http, HttpRequestMessage m)
    {
        using var reply = await http.SendAsync(m);
        var text = await reply.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    public static HttpRequestMessage Post(string path, string bearer, params (string, string)[] fields)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
        if (bearer != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return m;
    }

    private static string Status(JsonElement e) => e.EnumerateObject().First().Value.ToString();

    private static async Task<(string Account, string Token, string UserId)> PlayerAsync(HttpClient http, string name, string device, int score)
    {
        string email = name.ToLowerInvariant() + "." + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        var up = await CallAsync(http, Post("/id/signup", null, ("name", name), ("email", email), ("password", "secret-pass")));
        string account = up.GetProperty("id").GetString(), token = up.GetProperty("access_token").GetString();
        var form = new MultipartFormDataContent();
        void Add(string k, string v) => form.Add(new StringContent(v), k);
        Add("username", name); Add("phone", "4"); Add("score", "0"); Add("level", "1");
        var part = new ByteArrayContent(Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="));
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "user_profile_picture", "user_profile_picture.png");
        Add("is_bronze_user", "0"); Add("bronze_user_score", "0"); Add("bronze_user_level", "0"); Add("current_play_status", "0");
        Add("fbid", account); Add("device_token", device); Add("device_type", "androiod"); Add("user_email", email);
        var login = new HttpRequestMessage(HttpMethod.Post, HostileRequests.PathOf("login_with_fb")) { Content = form };
        login.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var lr = await CallAsync(http, login);
        if (Status(lr) != "1") throw new InvalidOperationException("setting up " + name + ": " + lr);
        string userId = lr.GetProperty("data").GetProperty("user_id").GetString();
        var upload = new List<(string, string)>
        {
            ("username", name), ("phone", "4"), ("score", score.ToString(CultureInfo.InvariantCulture)), ("level", "3"), ("user_profile_picture", ""),
            ("user_id", userId), ("is_bronze_user", "1"), ("bronze_user_score", score.ToString(CultureInfo.InvariantCulture)), ("bronze_user_level", "2"),
            ("current_play_status", "0"), ("fbid", account), ("device_token", device), ("device_type", "androiod"),
        };
        upload.AddRange(HostileRequests.Profile.Select(p => p.Item1 == "coins" ? (p.Item1, (score * 3).ToString(CultureInfo.InvariantCulture)) : p));
        var ur = await CallAsync(http, Post(HostileRequests.PathOf("update_user_data"), token, upload.ToArray()));
        if (Status(ur) != "1") throw new InvalidOperationException("upload for " + name + ": " + ur);
        await CallAsync(http, Post(HostileRequests.PathOf("update_phone_no"), token, ("user_id", userId), ("user_phno", "555 01" + score % 100)));
        return (account, token, userId);
    }

    private static async Task<Cast> CastAsync(HttpClient http)
    {
        var cast = new Cast { DeviceToken = "mallory-device" };
        var (a, t, u) = await PlayerAsync(http, "Mallory", cast.DeviceToken, 40);
        (cast.AccountId, cast.Token, cast.UserId) = (a, t, u);
        var victims = new List<(string Account, string Token, string UserId)>();
        foreach (var (name, score) in new[] { ("Ada", 900), ("Bob", 700), ("Cy", 500) })
        {
            var v = await PlayerAsync(http, name, name.ToLowerInvariant() + "-device", score);
            victims.Add(v);
            cast.VictimAccounts.Add(v.Account);
            cast.VictimUsers.Add(v.UserId);
            cast.VictimTokens.Add(v.Token);
        }
        // Gifts among the others: Ada to Bob waiting, Bob to Cy delivered, Cy to Ada waiting.
        await CallAsync(http, Post(HostileRequests.PathOf("sharekey"), victims[0].Token, ("user_id", victims[0].UserId), ("other_id", victims[1].UserId)));
        await CallAsync(http, Post(HostileRequests.PathOf("sharekey"), victims[1].Token, ("user_id", victims[1].UserId), ("other_id", victims[2].UserId)));
        var poll = new HttpRequestMessage(HttpMethod.Get, HostileRequests.PathOf("sharable_user_list") + "?user_id=" + victims[2].UserId);
        poll.Headers.Authorization = new AuthenticationHeaderValue("Bearer", victims[2].Token);
        await CallAsync(http, poll);
        await CallAsync(http, Post(HostileRequests.PathOf("sharekey"), victims[2].Token, ("user_id", victims[2].UserId), ("other_id", victims[0].UserId)));
        // Push devices: the caller's own and one of someone else's, subscribed to a topic.
        var mine = await CallAsync(http, Post("/push/register", null));
        cast.PushToken = mine.GetProperty("token").GetString();
        cast.PushSecret = mine.GetProperty("secret").GetString();
        var theirs = await CallAsync(http, Post("/push/register", null));
        cast.VictimPushTokens.Add(theirs.GetProperty("token").GetString());
        await CallAsync(http, Post("/push/subscribe", theirs.GetProperty("secret").GetString(), ("token", cast.VictimPushTokens[0]), ("topic", "TestTopic")));
        return cast;
    }

    /// <summary>The caller's normal calls still work, and so does another player's board.</summary>
    private static async Task<bool> StillAnswersAsync(HttpClient http, Cast cast, HostileResult result)
    {
        var checks = new List<(string What, HttpRequestMessage Call)>
        {
            ("clock", Post(HostileRequests.PathOf("return_datetime"), null, ("timezone", "Europe/Dublin"))),
            ("account check", Post(HostileRequests.PathOf("fbid_exist"), cast.Token, ("fbid", cast.AccountId))),
            ("board", Post(HostileRequests.PathOf("user_list_with_pagination"), cast.Token, ("user_id", cast.UserId), ("is_bronze_user", "0"), ("offset", "0"))),
            ("version", Post(HostileRequests.PathOf("latest_version"), null, ("user_id", ""))),
        };
        var poll = new HttpRequestMessage(HttpMethod.Get, HostileRequests.PathOf("sharable_user_list") + "?user_id=" + cast.UserId);
        poll.Headers.Authorization = new AuthenticationHeaderValue("Bearer", cast.Token);
        checks.Add(("gift poll", poll));
        bool ok = true;
        foreach (var (what, call) in checks)
        {
            var r = await CallAsync(http, call);
            if (Status(r) != "1") { ok = false; Fault(result, "afterwards, " + what + ": " + r); }
        }
        return ok;
    }

    // ---- the other accounts' rows ------------------------------------------------------------------------

    private static async Task<DbConnection> OpenAsync(string dataDir, string postgres)
    {
        DbConnection c = postgres != null
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "lanefire-server.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await c.OpenAsync();
        return c;
    }

    /// <summary>Every row that belongs to another player (and their pictures), as text, one string a row.</summary>
    public static async Task<HashSet<string>> SnapshotAsync(string dataDir, string postgres, Cast cast)
    {
        var rows = new HashSet<string>();
        string accounts = string.Join(", ", cast.VictimAccounts.Select(a => "'" + long.Parse(a, CultureInfo.InvariantCulture) + "'"));
        string users = string.Join(", ", cast.VictimUsers.Select(u => long.Parse(u, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)));
        string pushes = string.Join(", ", cast.VictimPushTokens.Select((_, i) => "@p" + i));
        var queries = new[]
        {
            ("id_accounts", $"SELECT * FROM id_accounts WHERE id IN ({accounts})"),
            ("id_tokens", $"SELECT * FROM id_tokens WHERE account_id IN ({accounts})"),
            ("players", $"SELECT * FROM players WHERE fbid IN ({accounts})"),
            ("month_scores", $"SELECT * FROM month_scores WHERE user_id IN ({users})"),
            ("gifts given", $"SELECT * FROM gifts WHERE giver_id IN ({users})"),
            ("gifts handed over", $"SELECT * FROM gifts WHERE receiver_id IN ({users}) AND delivered <> 0"),
            ("push_devices", $"SELECT * FROM push_devices WHERE token IN ({pushes})"),
            ("push_topics", $"SELECT * FROM push_topics WHERE token IN ({pushes})"),
        };
        await using var c = await OpenAsync(dataDir, postgres);
        foreach (var (table, sql) in queries)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            for (int i = 0; i < cast.VictimPushTokens.Count; i++)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "p" + i;
                p.Value = cast.VictimPushTokens[i];
                cmd.Parameters.Add(p);
            }
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                var sb = new StringBuilder(table);
                for (int i = 0; i < r.FieldCount; i++) sb.Append(" | ").Append(r.GetName(i)).Append('=').Append(Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture));
                rows.Add(sb.ToString());
            }
        }
        foreach (var u in cast.VictimUsers)
        {
            var file = Path.Combine(dataDir, "pictures", u + ".png");
            rows.Add("picture " + u + " " + (File.Exists(file) ? Convert.ToHexString(SHA256.HashData(await File.ReadAllBytesAsync(file))) : "none"));
        }
        return rows;
    }
}
