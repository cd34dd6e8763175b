/*
 * Runs Lanefire.Server.dll as a child process and checks its exit codes, messages, log lines and
 * the files it leaves. RunServer does this for all tests but the last, which binds settings
 * without starting a process. Tests that need a live server pass the start of its "Lanefire server
 * on" line as the text to wait for, and RunServer kills the server afterwards. Tests that expect a
 * refusal pass no such text and let the process end by itself. Servers meant to come up listen on
 * port 0, so the system picks a free port.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lanefire.Server.Hosting;

namespace Lanefire.Server.Tests;

/// <summary>The standalone server's process as an operator starts it: its lines and exit codes.</summary>
public class StartupTests
{
    /// <summary>
    /// Exit says something about the server only when it ended by itself; after a kill it is merely
    /// the result of the kill.
    /// </summary>
    internal sealed record Run(int Exit, string Out, string Err);

    /// <summary>
    /// Runs the server's process with these arguments until it exits by itself (at most 60 s), or until
    /// <paramref name="until"/> shows in its output, when it is killed.
    /// </summary>
    internal static async Task<Run> RunServer(IEnumerable<string> args, IDictionary<string, string> env = null, string cwd = null, string until = null,
        Func<Uri, Task> whileServing = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Server.dll");
        // Redirecting output and editing the environment both require UseShellExecute to be false.
        // The temporary folder is the default working directory, so relative paths do not resolve
        // against the test's own.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd ?? Path.GetTempPath() };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test host's own settings must not leak into the server under test.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("LANEFIRE_", StringComparison.Ordinal) || k.StartsWith("Logging__", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        // Comes after the removal above, or the LANEFIRE_ and Logging__ values a test passes in
        // would be stripped as well.
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        // May be completed from more than one output line, hence TrySetResult below, which ignores
        // repeats.
        var seen = new TaskCompletionSource();
        Uri address = null;
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("Lanefire server on ", StringComparison.Ordinal)) address = new Uri(e.Data["Lanefire server on ".Length..]);
            if (until != null && e.Data.Contains(until, StringComparison.Ordinal)) seen.TrySetResult();
        };
        p.BeginOutputReadLine();
        // Reading starts now, alongside standard output, because a child that fills an unread
        // error pipe would block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // WhenAny does not throw when the deadline cancels a wait. After 60 seconds the code
            // simply goes on to the kill, and the caller's checks fail on the output. The deadline
            // covers this wait only, not whileServing.
            await Task.WhenAny(p.WaitForExitAsync(deadline.Token), seen.Task.WaitAsync(deadline.Token));
            // Skipped when the process ended before showing the text.
            if (seen.Task.IsCompleted && whileServing != null) await whileServing(address);
            // The console logger writes on a thread of its own: lines logged just before may still be on the way.
            if (seen.Task.IsCompleted) await Task.Delay(1000);
        }
        finally
        {
            // Also reached when a check inside whileServing throws, so a failed test leaves no
            // server running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Waits for the redirected output to be read to its end too, so the text returned
            // below is complete and ExitCode can be read.
            await p.WaitForExitAsync();
        }
        var errText = await err;
        lock (output) return new Run(p.ExitCode, output.ToString(), errText);
    }

    /// <summary>
    /// The caller owns the folder and deletes it in a finally block.
    /// </summary>
    static string NewFolder() => Directory.CreateTempSubdirectory("lanefire-start-").FullName;

    /// <summary>
    /// Each row holds a name for the failure message, the arguments, the expected exit code and a
    /// text that standard error must contain. Code 2 goes with messages that point to --help, code
    /// 1 with a reason on a single line.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures()
    {
        // On Linux /proc/version is a file, so no folder can be created beneath it, even by root.
        var d = new TheoryData<string, string[], int, string>
        {
            { "unknown option", new[] { "--bogus-option", "1" }, 2, "unknown option '--bogus-option'" },
            { "--version with a setting", new[] { "--version", "--urls", "http://127.0.0.1:0" }, 2, "--version takes no other options" },
            { "malformed number", new[] { "--sign-in-attempts-per-minute", "many" }, 2, "--sign-in-attempts-per-minute (LANEFIRE_SIGN_IN_ATTEMPTS_PER_MINUTE): 'many' is not a whole number" },
            { "option without value", new[] { "--urls" }, 2, "option '--urls' needs a value" },
            { "short admin key", new[] { "--admin-key", "0123456789" }, 2, "needs at least 32" },
            { "data folder not writable", new[] { "--data-dir", "/proc/version/lanefire" }, 1, "is not writable" },
            { "certificate missing", new[] { "--urls", "https://127.0.0.1:0", "--tls-certificate", "/nonexistent/cert.pem", "--tls-key", "/nonexistent/key.pem" }, 1,
                "the certificate file /nonexistent/cert.pem is missing (setting --tls-certificate or LANEFIRE_TLS_CERTIFICATE)" },
            { "https without certificate", new[] { "--urls", "https://127.0.0.1:0" }, 1, "an https:// address needs a certificate" },
            { "database unreachable", new[] { "--connection-string", "Host=127.0.0.1;Port=1;Username=u;Password=p;Timeout=3" }, 1,
                "cannot reach the database" },
        };
        // A refused login needs a real PostgreSQL, so this row exists only when a connection is
        // configured. It keeps that connection's other parts and replaces the password.
        if (!string.IsNullOrEmpty(ServerKit.PostgresConnection))
        {
            var wrong = new Npgsql.NpgsqlConnectionStringBuilder(ServerKit.PostgresConnection) { Password = "not-the-password" }.ConnectionString;
            d.Add("database refusing", new[] { "--connection-string", wrong }, 1, "the database refused the connection");
        }
        return d;
    }

    [Theory, MemberData(nameof(Failures))]
    public async Task AStartThatCannotGoOnSaysWhyInOneLine(string what, string[] args, int exit, string line)
    {
        var dir = NewFolder();
        try
        {
            // Rows without a data folder get a temporary one, which keeps the run out of the
            // default folder. The row with a bare --urls thus becomes "--urls --data-dir <dir>",
            // and the server must report the missing value rather than take "--data-dir" for it.
            var all = args.Contains("--data-dir") ? args : args.Concat(new[] { "--data-dir", dir }).ToArray();
            var run = await RunServer(all);
            Assert.True(run.Exit == exit, $"{what}: exit {run.Exit}\n{run.Err}\n{run.Out}");
            Assert.Contains(line, run.Err);
            Assert.DoesNotContain("   at ", run.Err + run.Out); // no stack trace
            // Trim removes the closing line break, which would otherwise count as a second, empty
            // line.
            if (exit == 1) Assert.Single(run.Err.Trim().Split('\n'));
            else Assert.Contains("--help", run.Err);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task APortInUseSaysWhichSetting()
    {
        // Port 0 lets the system choose, so the number can be read only after Start. The listener
        // stays open until the method ends, which keeps the port taken for the whole run.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dir = NewFolder();
        try
        {
            var run = await RunServer(new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir });
            Assert.Equal(1, run.Exit);
            Assert.Equal($"Lanefire.Server: could not start: cannot listen on http://127.0.0.1:{port}: the address is already in use (setting --urls or LANEFIRE_URLS)", run.Err.Trim());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task HelpListsEverySettingWithItsVariableAndVersionPrintsTheVersion()
    {
        var help = await RunServer(new[] { "--help" });
        Assert.Equal(0, help.Exit);
        // Walks the option fields by reflection, so a new string or value-type field fails here
        // until it has a setting and a help line. Fields of other reference types are passed over.
        foreach (var field in typeof(ServerOptions).GetFields().Where(f => f.FieldType == typeof(string) || f.FieldType.IsValueType))
        {
            if (field.Name == nameof(ServerOptions.Quiet)) continue;
            var s = ServerSettings.Find(field.Name);
            Assert.NotNull(s);
            Assert.Matches($@"(?m)^\s+{s.Option}\s+{s.Env}\s+default ", help.Out);
        }
        // The loop takes its names from ServerSettings itself and would accept a misspelt one;
        // these two checks pin the spelling.
        Assert.Contains("LANEFIRE_DATA_DIR", help.Out);
        Assert.Contains("--sign-in-attempts-per-minute", help.Out);
        var version = await RunServer(new[] { "--version" });
        Assert.Equal((0, "Lanefire.Server 1.0.0"), (version.Exit, version.Out.Trim()));
    }

    [Fact]
    public async Task SettingsComeFromTheEnvironmentAndTheCommandLineWins()
    {
        // No folder can be made under /proc/version, so an error naming this path proves that the
        // variable was read.
        var env = new Dictionary<string, string> { ["LANEFIRE_DATA_DIR"] = "/proc/version/env-folder", ["LANEFIRE_SIGNIN_LIMIT"] = "x", ["LANEFIRE_DATADIR"] = "typo" };
        // The old limit name still reads (and is checked); the command line wins over the environment.
        var run = await RunServer(new[] { "--urls", "http://127.0.0.1:0" }, env);
        Assert.Equal(2, run.Exit);
        Assert.Contains("'x' is not a whole number", run.Err);
        // Left in place, the malformed number would stop the next run before it got to the data
        // folder.
        env.Remove("LANEFIRE_SIGNIN_LIMIT");
        run = await RunServer(new[] { "--urls", "http://127.0.0.1:0" }, env);
        Assert.Contains("/proc/version/env-folder", run.Err);
        var dir = NewFolder();
        try
        {
            // The environment still names the impossible folder, so coming up at all shows that
            // --data-dir took precedence. The unknown variable causes only a log line, not a
            // failed start.
            run = await RunServer(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir }, env, until: "Lanefire server on ");
            Assert.Contains("Lanefire server on http://127.0.0.1:", run.Out);
            Assert.Contains("LANEFIRE_DATADIR names no setting and is ignored", run.Out);
            Assert.True(File.Exists(Path.Combine(dir, Data.Database.SqliteFileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task WithoutAFolderTheDataGoesToThePlatformFolderAndAnOldFolderIsKeptWithANotice()
    {
        var home = NewFolder();
        var work = NewFolder();
        try
        {
            // XDG_DATA_HOME moves the platform's data folder into the temporary one, so the run
            // does not touch the user's own data.
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["Logging__Console__FormatterName"] = "json" };
            var run = await RunServer(new[] { "--urls", "http://127.0.0.1:0" }, env, work, until: "Lanefire server on ");
            Assert.True(File.Exists(Path.Combine(home, "data", "lanefire-server", Data.Database.SqliteFileName)), run.Out + run.Err);
            // The server ran with this folder as its working directory and must leave nothing in
            // it.
            Assert.Empty(Directory.GetFileSystemEntries(work));
            // The json formatter, as configured in the standard way.
            Assert.Contains("{\"EventId\":", run.Out);

            // A store in the old default folder, and none in the new one: the old one is used, with a word on moving it.
            File.Delete(Path.Combine(home, "data", "lanefire-server", Data.Database.SqliteFileName));
            var old = Path.Combine(work, DataFolder.OldDefault);
            Directory.CreateDirectory(old);
            // Starting and disposing a server here leaves a real database in the old folder for
            // the next run to find.
            await using (var k = await LanefireServer.StartAsync(new ServerOptions { DataDir = old })) { }
            env.Remove("Logging__Console__FormatterName");
            run = await RunServer(new[] { "--urls", "http://127.0.0.1:0" }, env, work, until: "Lanefire server on ");
            Assert.Contains("using the database in the old default folder " + old, run.Out);
            // No second, empty database may appear in the new folder, as a later start could pick
            // it up instead of the old one.
            Assert.False(File.Exists(Path.Combine(home, "data", "lanefire-server", Data.Database.SqliteFileName)));
        }
        finally
        {
            Directory.Delete(home, true);
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public async Task TheRequestLogNamesRouteStatusAndTimeButNoTokenAndAdminActionsSayWhoAndWhat()
    {
        var dir = NewFolder();
        try
        {
            var key = new string('q', 40);
            // The file ends in a line break but the header below sends the key without one, so the
            // server has to drop it when reading.
            File.WriteAllText(Path.Combine(dir, "admin.key"), key + "\n");
            const string secret = "tok-SECRET-never-logged";
            string accountId = null;
            var run = await RunServer(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--admin-key-file", Path.Combine(dir, "admin.key") }, until: "Lanefire server on ",
                whileServing: async address =>
                {
                    using var http = new HttpClient { BaseAddress = address };
                    var up = await http.PostAsync("/id/signup", new FormUrlEncodedContent(new Dictionary<string, string>
                        { ["name"] = "Logged", ["email"] = "logged@example.org", ["password"] = "secret-pass" }));
                    accountId = System.Text.Json.JsonDocument.Parse(await up.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
                    // The token is refused with 401 and travels in the query, so the request log
                    // must show the path alone.
                    await http.GetAsync("/push/stream?token=" + secret);
                    using var rename = new HttpRequestMessage(HttpMethod.Post, $"/admin/players/{accountId}/rename")
                        { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "Quietly Renamed" }) };
                    rename.Headers.Add("X-Admin-Key", key);
                    // A failure here passes through RunServer, which still kills the server.
                    Assert.True((await http.SendAsync(rename)).IsSuccessStatusCode);
                    using var wrong = new HttpRequestMessage(HttpMethod.Get, "/admin/players?q=x");
                    wrong.Headers.Add("X-Admin-Key", "wrong-" + secret);
                    await http.SendAsync(wrong);
                });
            Assert.Matches(@"POST /id/signup 200 [0-9.]+ ms", run.Out);
            Assert.Matches(@"GET /push/stream 401 [0-9.]+ ms", run.Out);
            Assert.Contains($"Admin admin key from 127.0.0.1: rename account {accountId}", run.Out);
            Assert.Contains("Admin GET /admin/players refused from 127.0.0.1: wrong key", run.Out);
            // The refused admin key contains the same secret as the stream token, so one search
            // covers both. Both output streams are searched.
            foreach (var never in new[] { secret, "secret-pass", key, "logged@example.org", "Quietly Renamed" })
                Assert.DoesNotContain(never, run.Out + run.Err);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EveryFieldBindsByItsNameAndTheOlderNamesStillRead()
    {
        var env = new Dictionary<string, string> { ["LANEFIRE_WRITE_LIMIT"] = "9", ["LANEFIRE_PUSH_KEEP_ALIVE"] = "00:00:05", ["LANEFIRE_CACHE_BOARD_PAGES"] = "off" };
        // Covers both ways of writing an option, with a space and with "=".
        var config = ServerSettings.Build(new[] { "--prune-minutes", "30", "--signin-limit=7", "--max-connections-per-address", "0", "--known-proxies", "10.0.0.0/8" },
            env, Path.GetTempPath());
        var o = ServerSettings.Bind(config, ServerSettings.StandaloneDefaults());
        // The number given to --prune-minutes becomes a TimeSpan of 30 minutes, and the older name
        // --signin-limit fills SignInAttemptsPerMinute.
        Assert.Equal((TimeSpan.FromMinutes(30), 7, 0, "10.0.0.0/8"), (o.PruneEvery, o.SignInAttemptsPerMinute, o.MaxConnectionsPerAddress, o.KnownProxies));
        Assert.Equal((9, TimeSpan.FromSeconds(5), false), (o.WritesPerMinute, o.PushKeepAlive, o.CacheBoardPages));
        // Nothing above sets the address, so it comes from the standalone defaults.
        Assert.Equal("http://127.0.0.1:8080", o.Urls);
        // Zero is refused for pruning although it was accepted above for connections per address,
        // so the lowest allowed value depends on the setting.
        foreach (var bad in new[] { new[] { "--writes-per-minute", "-1" }, new[] { "--prune-minutes", "0" }, new[] { "--push-keep-alive", "soon" } })
            Assert.Throws<UsageException>(() => ServerSettings.Bind(ServerSettings.Build(bad, new Dictionary<string, string>(), Path.GetTempPath()), new ServerOptions()));
    }
}
