using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Npgsql;

namespace Lanefire.Server.Tests;

/// <summary>
/// Two server processes on two loopback ports in front of one PostgreSQL: a player's calls may land on
/// either, gifts given through one are handed over through the other exactly once, and that still holds
/// when the giving instance is killed with SIGKILL in the middle of it.
/// </summary>
public sealed class TwoInstanceTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    string schema, connection;
    readonly List<Instance> instances = new();

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(ServerKit.PostgresConnection)) return;
        schema = "two_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(ServerKit.PostgresConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
        await cmd.ExecuteNonQueryAsync();
        // Each instance keeps a pool of its own; together they must stay under the database's
        // max_connections (100 by default), or a busy moment is refused with "too many clients".
        connection = new NpgsqlConnectionStringBuilder(ServerKit.PostgresConnection) { SearchPath = schema, MaxPoolSize = 40 }.ToString();
    }

    public async Task DisposeAsync()
    {
        foreach (var i in instances) i.Dispose();
        if (schema == null) return;
        await using var c = new NpgsqlConnection(ServerKit.PostgresConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>One server as a child process of the test, on a port of its own choosing.</summary>
    sealed class Instance : IDisposable
    {
        public Process Process;
        public HttpClient Http;
        public Uri Address;
        /// <summary>What the server logged as failed (shown when a check fails).</summary>
        public readonly ConcurrentQueue<string> Failures = new();
        public readonly string DataDir = Path.Combine(Path.GetTempPath(), "lanefire-two-" + Guid.NewGuid().ToString("N"));

        public static async Task<Instance> StartAsync(string connection)
        {
            var i = new Instance();
            var dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Server.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", i.DataDir, "--connection-string", connection })
                psi.ArgumentList.Add(a);
            i.Process = Process.Start(psi)!;
            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            i.Process.OutputDataReceived += (_, e) =>
            {
                const string ready = "Lanefire server on ";
                if (e.Data != null && e.Data.StartsWith(ready, StringComparison.Ordinal)) address.TrySetResult(new Uri(e.Data[ready.Length..]));
                if (e.Data != null && e.Data.Contains("fail", StringComparison.OrdinalIgnoreCase)) i.Failures.Enqueue(e.Data);
            };
            i.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) i.Failures.Enqueue(e.Data); };
            i.Process.BeginOutputReadLine();
            i.Process.BeginErrorReadLine();
            var started = await Task.WhenAny(address.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            if (started != address.Task) throw new TimeoutException("the server process did not start within 60 s");
            i.Address = address.Task.Result;
            i.Http = new HttpClient { BaseAddress = i.Address, Timeout = TimeSpan.FromSeconds(20) };
            return i;
        }

        /// <summary>SIGKILL: no shutdown, no flush, connections cut.</summary>
        public void Kill()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Http?.Dispose();
            if (Process != null && !Process.HasExited) Kill();
            Process?.Dispose();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    sealed record Player(string Account, string Token, string UserId);

    static async Task<JsonElement> Call(HttpClient http, HttpMethod method, string path, string token, params (string, string)[] fields)
    {
        using var m = new HttpRequestMessage(method, path);
        if (method == HttpMethod.Post) m.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(m);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    static string Status(JsonElement e) => e.EnumerateObject().First().Value.ToString();

    /// <summary>Sign-up, login and an upload, each through the instance given (they share one database).</summary>
    static async Task<Player> NewPlayer(HttpClient signUp, HttpClient play, string name)
    {
        var email = name.ToLowerInvariant() + "." + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        var up = await Call(signUp, HttpMethod.Post, "/id/signup", null, ("name", name), ("email", email), ("password", "secret-pass"));
        Assert.True(Status(up) == "1", up.ToString());
        string account = up.GetProperty("id").GetString(), token = up.GetProperty("access_token").GetString();
        var login = await Call(play, HttpMethod.Post, ServerKit.Path_("login_with_fb"), token, ("username", name), ("phone", "1"), ("score", "0"), ("level", "1"),
            ("is_bronze_user", "0"), ("bronze_user_score", "0"), ("bronze_user_level", "0"), ("current_play_status", "0"), ("fbid", account),
            ("device_token", name + "-dev"), ("device_type", "androiod"), ("user_email", email));
        Assert.True(Status(login) == "1", login.ToString());
        var player = new Player(account, token, login.GetProperty("data").GetProperty("user_id").GetString());
        var fields = ServerKit.UploadFields(new Account(account, token, name, email), player.UserId, name + "-dev", score: 100);
        using var m = new HttpRequestMessage(HttpMethod.Post, ServerKit.Path_("update_user_data")) { Content = new FormUrlEncodedContent(fields) };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await signUp.SendAsync(m);
        Assert.Contains("\"status\":\"1\"", await reply.Content.ReadAsStringAsync());
        return player;
    }

    /// <summary>What the receivers were handed, per (receiver, giver): must never exceed one.</summary>
    sealed class Ledger
    {
        public readonly ConcurrentDictionary<(string Receiver, string Giver), int> Received = new();
        public readonly ConcurrentDictionary<(string Receiver, string Giver), bool> Acknowledged = new();
        public readonly ConcurrentQueue<string> Refusals = new();
        public int Polls, FailedPolls;

        public async Task PollAsync(HttpClient via, Player receiver)
        {
            try
            {
                var r = await Call(via, HttpMethod.Get, ServerKit.Path_("sharable_user_list") + "?user_id=" + receiver.UserId, receiver.Token);
                Interlocked.Increment(ref Polls);
                if (Status(r) != "1") return;
                foreach (var g in r.EnumerateObject().ElementAt(2).Value.EnumerateArray())
                    Received.AddOrUpdate((receiver.UserId, g[0].GetString()), 1, (_, n) => n + 1);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref FailedPolls); }
        }

        public string Check()
        {
            var twice = Received.Where(kv => kv.Value > 1).Select(kv => kv.Key).ToList();
            var missing = Acknowledged.Keys.Where(k => !Received.ContainsKey(k)).ToList();
            return twice.Count == 0 && missing.Count == 0 ? null
                : $"handed over twice: {twice.Count}, acknowledged but never handed over: {missing.Count} (of {Acknowledged.Count} acknowledged, {Received.Count} received)";
        }
    }

    static async Task<bool> GiveAsync(HttpClient via, Player giver, Player receiver, Ledger ledger)
    {
        var r = await Call(via, HttpMethod.Post, ServerKit.Path_("sharekey"), giver.Token, ("user_id", giver.UserId), ("other_id", receiver.UserId));
        if (Status(r) == "1") ledger.Acknowledged[(receiver.UserId, giver.UserId)] = true;
        else ledger.Refusals.Enqueue(r.ToString());
        return true;
    }

    /// <summary>Polls every receiver, several at once through the instances given, until every acknowledged gift is in (bounded).</summary>
    static async Task DrainAsync(Ledger ledger, IReadOnlyList<Player> receivers, IReadOnlyList<HttpClient> via, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        do
        {
            await Task.WhenAll(receivers.SelectMany((p, i) => Enumerable.Range(0, 4).Select(k => ledger.PollAsync(via[(i + k) % via.Count], p))));
        } while (ledger.Check() != null && DateTime.UtcNow < until);
    }

    [PostgresFact]
    public async Task GiftsGivenThroughOneInstanceArriveOnceThroughTheOtherEvenWhenOneIsKilled()
    {
        var a = await Instance.StartAsync(connection);
        instances.Add(a);
        var b = await Instance.StartAsync(connection);
        instances.Add(b);
        Assert.NotEqual(a.Address, b.Address);

        // Spread: each player signs up on one instance and plays on the other; gifts go in through A while
        // four pollers per receiver race through both.
        var players = new List<Player>();
        for (int i = 0; i < 10; i++) players.Add(await NewPlayer(i % 2 == 0 ? a.Http : b.Http, i % 2 == 0 ? b.Http : a.Http, "S" + i));
        var spread = new Ledger();
        var giving = Task.WhenAll(players.SelectMany(g => players.Where(r => r != g).Select(r => GiveAsync(a.Http, g, r, spread))));
        var racing = DrainAsync(spread, players, new[] { a.Http, b.Http }, TimeSpan.FromSeconds(5));
        await Task.WhenAll(giving, racing);
        await DrainAsync(spread, players, new[] { a.Http, b.Http }, TimeSpan.FromSeconds(20));
        Assert.True(spread.Acknowledged.Count == 90, string.Join("\n", spread.Refusals.Distinct().Concat(a.Failures)));
        Assert.Null(spread.Check());

        // Kill -9: gifts go in through A, A is killed part-way, the givers carry on through B; receivers poll
        // through B only (a poll cut off by the kill would lose its keys by design, never double them).
        var more = new List<Player>();
        for (int i = 0; i < 10; i++) more.Add(await NewPlayer(b.Http, b.Http, "K" + i));
        var killed = new Ledger();
        var pairs = more.SelectMany(g => more.Where(r => r != g).Select(r => (g, r))).ToList();
        int sent = 0, cutOff = 0;
        var killer = Task.Run(async () =>
        {
            while (Volatile.Read(ref sent) < pairs.Count / 3) await Task.Delay(1);
            a.Kill();
        });
        var pollers = Task.Run(async () =>
        {
            while (!killer.IsCompleted) await Task.WhenAll(more.Select(p => killed.PollAsync(b.Http, p)));
        });
        // Six givers at a time, so most gifts are still to come when the kill lands.
        using var gate = new SemaphoreSlim(6);
        await Task.WhenAll(pairs.Select(async pair =>
        {
            await gate.WaitAsync();
            try { await GiveAsync(a.Http, pair.g, pair.r, killed); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // The instance is gone: the client tries the other one. If A committed before it died the
                // retry is refused as a repeat and the gift is still handed over once.
                Interlocked.Increment(ref cutOff);
                await GiveAsync(b.Http, pair.g, pair.r, killed);
            }
            finally { gate.Release(); }
            Interlocked.Increment(ref sent);
        }));
        await killer;
        await pollers;
        Assert.True(a.Process.HasExited, "instance A was not killed");
        Assert.True(cutOff > 0, "no gift call failed on the killed instance");
        await DrainAsync(killed, more, new[] { b.Http }, TimeSpan.FromSeconds(20));
        Assert.Null(killed.Check());
        Assert.True(killed.Acknowledged.Count >= pairs.Count - cutOff, $"{killed.Acknowledged.Count} of {pairs.Count} acknowledged");
        output.WriteLine($"two instances: spread {spread.Acknowledged.Count} gifts acknowledged, {spread.Received.Values.Sum()} handed over in {spread.Polls} polls; " +
                         $"kill -9: {pairs.Count} gifts, {cutOff} calls to A cut off by the kill or made after it, {killed.Acknowledged.Count} acknowledged, {killed.Received.Values.Sum()} handed over " +
                         $"({killed.Received.Count(kv => !killed.Acknowledged.ContainsKey(kv.Key))} of them committed just before the kill), 0 twice, 0 lost");

        // A restarted on the same database answers at once and knows everyone.
        var again = await Instance.StartAsync(connection);
        instances.Add(again);
        var check = await Call(again.Http, HttpMethod.Post, ServerKit.Path_("fbid_exist"), more[0].Token, ("fbid", more[0].Account));
        Assert.Equal("1", Status(check));
        var empty = await Call(again.Http, HttpMethod.Get, ServerKit.Path_("sharable_user_list") + "?user_id=" + more[1].UserId, more[1].Token);
        Assert.Empty(empty.EnumerateObject().ElementAt(2).Value.EnumerateArray());
    }
}
