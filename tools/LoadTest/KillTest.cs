/*
 * Checks that acknowledged writes survive a sudden kill of the server process. RunAsync starts the
 * server, lets signed-up clients upload rising coin values and give gifts, kills the process
 * mid-load, then starts it again on the same store and address. It notes each write before sending
 * and again on success, so the state after the restart can be held between the two. Start, WaitUp
 * and FreePort also serve the load run that puts its server in a child process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

/// <summary>
/// Crash safety: the server runs as a child process under load and is killed with SIGKILL; after a restart
/// every write it acknowledged must be there (uploads: the last acknowledged value or a later attempted one;
/// gifts: each acknowledged gift delivered exactly once, none delivered that was never sent).
/// </summary>
static class KillTest
{
    /// <summary>
    /// Returns 0 only when no problem was found; a server that does not come up, a failed sign-up
    /// or any mismatch gives 1.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions o)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lanefire-kill-" + Guid.NewGuid().ToString("N")[..8]);
        // Null for SQLite, in which case Start passes no connection string. Both starts get the
        // same connection and data directory, otherwise the second server would not see the first
        // one's writes.
        var connection = await o.FreshDatabase();
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}");
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Server.dll");

        var child = Start(serverDll, address, dataDir, connection);
        try
        {
            if (!await WaitUp(address)) { Console.WriteLine("server did not start"); return 1; }
            var stats = new Stats();
            var clients = await LoadRun.Prepare(address, o.Clients, stats);
            if (clients == null) { Console.WriteLine("sign-up failed: " + stats.Errors.FirstOrDefault()); return 1; }
            Console.WriteLine($"server pid {child.Id} on {address} ({(o.Store == "postgres" ? "PostgreSQL" : "SQLite")}); {clients.Length} clients");

            var ledger = new GiftLedger();
            // Each task writes only its own slot of these two arrays, and they are read after all
            // tasks have ended, so they need no lock; the shared uploadsAcked does.
            var acked = new int[clients.Length];     // last coins value the server acknowledged, per client
            var attempted = new int[clients.Length]; // last coins value sent, per client
            int uploadsAcked = 0;
            var ids = clients.Select(c => c.UserId).ToArray();
            var watch = Stopwatch.StartNew();
            var killAt = TimeSpan.FromSeconds(Math.Min(o.Seconds, 5));
            var load = clients.Select((c, i) => Task.Run(async () =>
            {
                var rng = new Random(i + 7);
                // Bounded: until the server is gone, and never past 60 s or 100,000 calls.
                for (int n = 1; n <= 100_000 && watch.Elapsed < TimeSpan.FromSeconds(60); n++)
                {
                    if (rng.Next(3) == 0)
                    {
                        var other = ids[rng.Next(ids.Length)];
                        // Skipping a gift to oneself still uses up n, so upload values may have
                        // gaps but only rise.
                        if (other == c.UserId) continue;
                        // Counted before the call: the server may store a gift and die before
                        // replying, and that gift must not look like one never sent.
                        GiftLedger.Count(ledger.Attempted, c.UserId, other);
                        var r = await c.Give(other);
                        if (r == null) break; // server down
                        if (Client.IsOk(r)) GiftLedger.Count(ledger.Given, c.UserId, other);
                    }
                    else
                    {
                        // Set before sending, for the same reason. If 41 was acknowledged and 44
                        // was sent when the server died, any value from 41 to 44 passes after the
                        // restart, while 40 is a lost write.
                        attempted[i] = n;
                        var r = await c.Upload(n, n);
                        if (r == null) break;
                        if (Client.IsOk(r)) { acked[i] = n; Interlocked.Increment(ref uploadsAcked); }
                    }
                }
            })).ToArray();
            await Task.Delay(killAt);
            child.Kill(entireProcessTree: true); // SIGKILL: no shutdown code runs
            // The old process must be gone before the restart, which reuses its port and store.
            await child.WaitForExitAsync();
            Console.WriteLine($"killed the server after {watch.Elapsed.TotalSeconds:F1} s");
            // Clients stop at their first failed call; waiting for them keeps the ledger and
            // arrays from changing during the check.
            await Task.WhenAll(load);
            Console.WriteLine($"acknowledged before the kill: {uploadsAcked} uploads, {ledger.Given.Values.Sum()} gifts");

            child = Start(serverDll, address, dataDir, connection);
            if (!await WaitUp(address)) { Console.WriteLine("server did not restart"); return 1; }
            var problems = new List<string>();
            for (int i = 0; i < clients.Length; i++)
            {
                var c = clients[i];
                var login = await c.Login();
                if (!Client.IsOk(login)) { problems.Add($"client {i}: login after restart failed"); continue; }
                // The player's data is the third property of the login reply, taken by position,
                // with coins as a string.
                var coins = int.Parse(login.Value.EnumerateObject().ElementAt(2).Value.GetProperty("coins").GetString(), CultureInfo.InvariantCulture);
                if (coins < acked[i] || coins > attempted[i])
                    problems.Add($"client {i}: coins {coins}, acknowledged {acked[i]}, last sent {attempted[i]}");
                // A client whose login failed never gets here, so acknowledged gifts to it are
                // reported as missing too.
                foreach (var g in await c.Poll()) GiftLedger.Count(ledger.Received, g, c.UserId);
            }
            // Gifts sent but not acknowledged may arrive or not; an acknowledged one that is
            // missing, or any that arrives twice, is a problem.
            problems.AddRange(ledger.Check(allowUnacknowledged: true));
            Console.WriteLine($"after restart: gifts received {ledger.Received.Values.Sum()}; problems {problems.Count}");
            foreach (var p in problems.Take(10)) Console.WriteLine("  " + p);
            Console.WriteLine(problems.Count == 0 ? "KILL9 OK" : "KILL9 FAILED");
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            // Covers the early returns and exceptions as well, so no server outlives the test; it
            // must exit before its data directory is deleted.
            if (!child.HasExited) { child.Kill(true); child.WaitForExit(10_000); }
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    internal static Process Start(string dll, Uri address, string dataDir, string connection, string adminKey = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The limits are raised because all simulated players call from one address, far faster
        // than real ones.
        foreach (var a in new[] { dll, "--urls", address.ToString().TrimEnd('/'), "--data-dir", dataDir, "--login-limit", "1000000", "--signin-limit", "100000",
                     "--write-limit", "1000000", "--max-connections-per-address", "0" })
            psi.ArgumentList.Add(a);
        if (connection != null) psi.Environment["LANEFIRE_CONNECTION_STRING"] = connection; // kept off the command line
        if (adminKey != null) psi.Environment["LANEFIRE_ADMIN_KEY"] = adminKey;
        // A console line per request would cost the server more than some of the requests themselves.
        psi.Environment["Logging__LogLevel__Lanefire.Server.Requests"] = "Warning";
        var p = Process.Start(psi)!;
        // Output is read and dropped: a redirected pipe that nobody reads fills up and would block
        // the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static async Task<bool> WaitUp(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // With connections refused at once this gives up after about 30 s (150 pauses of 200 ms);
        // if each try runs into its 2 s timeout, after about 330 s.
        for (int i = 0; i < 150; i++)
        {
            try
            {
                using var r = await http.GetAsync("/push/health");
                if (r.IsSuccessStatusCode) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        return false;
    }

    internal static int FreePort()
    {
        // Port 0 lets the system choose, and the number is known only after Start. The listener
        // closes on return, so the port is free for the server but not reserved.
        using var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
