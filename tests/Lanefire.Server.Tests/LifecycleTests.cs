using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lanefire.Server.Tests;

public class LifecycleTests
{
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ARestartKeepsEverythingAndABusyPortFailsClearly(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await kit.Upload(ada, id, "dev", score: 321, profile: new Dictionary<string, string> { ["gems"] = "77" })).Ok);
        var port = kit.Server.BaseAddress.Port;

        // A second server on the same port and store refuses to start and leaves the first serving.
        var busy = new ServerOptions { DataDir = kit.DataDir, ConnectionString = kit.ConnectionString, Urls = $"http://127.0.0.1:{port}", Clock = kit.Clock };
        var busyError = await Assert.ThrowsAsync<StartupException>(() => LanefireServer.StartAsync(busy));
        Assert.Equal(nameof(ServerOptions.Urls), busyError.Setting);
        Assert.True((await kit.Post("fbid_exist", ada.Token, ("fbid", ada.Id))).Ok);

        // Same store, a new server: migrations find the schema current, the data is all there.
        await kit.RestartAsync();
        var login = await kit.Login(ada, "dev");
        Assert.Equal((id, "77", "321"), (login["user_id"], login["gems"], login["user_score"]));
    }

    /// <summary>
    /// The pruning and the change feed run while the host does: once the host has stopped (as a signal
    /// stops it, before the server is disposed), neither runs and the feed's connection is closed.
    /// </summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task WhatRunsBesideTheRequestsStopsWithTheHost(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var (pruner, feed) = (kit.Server.Context.Pruner, kit.Server.Context.Feed);
        Assert.Equal(store == "postgres", feed != null);
        if (feed != null) await ServerKit.WaitUntil(() => feed.Live, "the change feed to listen");
        Assert.False(pruner.ExecuteTask.IsCompleted);
        // A board rebuild or load caught mid-read when the host stops.
        var boards = kit.Server.Context.BoardWork;
        var caught = new TaskCompletionSource();
        boards.Run(async stop => { try { await Task.Delay(Timeout.Infinite, stop); } finally { caught.SetResult(); } });

        kit.Server.Lifetime.StopApplication();
        await kit.Server.WaitForShutdownAsync();
        Assert.True(pruner.ExecuteTask.IsCompleted);
        Assert.True(caught.Task.IsCompleted, "the boards' work was still running after the host stopped");
        Assert.Equal(0, boards.Running);
        bool ranLate = false;
        boards.Run(_ => { ranLate = true; return Task.CompletedTask; });
        await Task.Delay(50);
        Assert.False(ranLate, "board work started after the host stopped");
        if (feed == null) return;
        Assert.True(feed.ExecuteTask.IsCompleted);
        Assert.False(feed.Live);
        await using var c = new Npgsql.NpgsqlConnection(ServerKit.PostgresConnection);
        await c.OpenAsync();
        await using var listening = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = @a", c);
        listening.Parameters.AddWithValue("a", feed.ApplicationName);
        // The backend leaves a moment after the connection closes.
        for (int i = 0; i < 200 && (long)await listening.ExecuteScalarAsync() > 0; i++) await Task.Delay(50);
        Assert.Equal(0L, (long)await listening.ExecuteScalarAsync());
    }

    /// <summary>
    /// Games hold push streams open for good; a stopping server ends them at once instead of waiting out
    /// its shutdown timeout (30 s), and every upload it answered "saved" is there after the restart.
    /// </summary>
    [Fact]
    public async Task StoppingWithGamesConnectedEndsTheirStreamsAtOnceAndLosesNoAnsweredUpload()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        using var streams = new HttpClient { BaseAddress = kit.Server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        var open = new List<Task<Stream>>();
        for (int i = 0; i < 5; i++)
        {
            var reg = await kit.PostTo("/push/register", null, Array.Empty<KeyValuePair<string, string>>());
            var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream?token=" + Uri.EscapeDataString(reg.Root.GetProperty("token").GetString()));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", reg.Root.GetProperty("secret").GetString());
            var reply = await streams.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.True(reply.IsSuccessStatusCode);
            open.Add(reply.Content.ReadAsStreamAsync());
        }
        var players = new List<(Account Account, string Id)>();
        for (int i = 0; i < 12; i++)
        {
            var a = await kit.SignUp("P" + i);
            players.Add((a, await kit.LoginUserId(a, "dev-" + i)));
        }
        // Uploads in flight as the stop begins: whatever was answered "saved" must stay saved.
        var uploads = players.Select((p, i) => kit.Upload(p.Account, p.Id, "dev-" + i, score: 100 + i)).ToList();
        await Task.Delay(5);
        var clock = Stopwatch.StartNew();
        await kit.Server.StopAsync();
        clock.Stop();
        Console.WriteLine($"server stop with 5 push streams open and 12 uploads in flight: {clock.ElapsedMilliseconds} ms");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.ElapsedMilliseconds + " ms");
        var answered = new List<int>();
        for (int i = 0; i < uploads.Count; i++)
        {
            try { if ((await uploads[i]).Ok) answered.Add(i); }
            catch (HttpRequestException) { /* refused once stopping: the game sends it again later */ }
        }

        await kit.RestartAsync();
        foreach (int i in answered)
            Assert.Equal((100 + i).ToString(), (await kit.Login(players[i].Account, "dev-" + i))["user_score"]);
    }
}

/// <summary>The standalone server as an operator runs it: a process that Ctrl+C or a service manager stops.</summary>
public class StandaloneProcessTests
{
    /// <summary>
    /// Process.Kill would end the server at once on Linux, with no chance to shut down, so the
    /// signal is sent through libc. It returns 0 once the signal is sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM, as systemd or docker stop sends
    [InlineData(2)]  // SIGINT, Ctrl+C in a terminal
    public async Task ASignalStopsTheServerAndItsDataStays(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dataDir = Directory.CreateTempSubdirectory("lanefire-standalone-").FullName;
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Server.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) start.ArgumentList.Add(a);
            using var server = Process.Start(start)!;
            _ = server.StandardError.ReadToEndAsync();
            try
            {
                string line;
                do line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                while (line != null && !line.StartsWith("Lanefire server on ", StringComparison.Ordinal));
                Assert.NotNull(line);
                _ = server.StandardOutput.ReadToEndAsync();

                // A game connected: its push stream stays open until the server ends it.
                using var http = new HttpClient { BaseAddress = new Uri(line["Lanefire server on ".Length..].Trim()), Timeout = Timeout.InfiniteTimeSpan };
                using var reg = System.Text.Json.JsonDocument.Parse(await (await http.PostAsync("/push/register", null)).Content.ReadAsStringAsync());
                var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream?token=" + Uri.EscapeDataString(reg.RootElement.GetProperty("token").GetString()));
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", reg.RootElement.GetProperty("secret").GetString());
                using var stream = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                Assert.True(stream.IsSuccessStatusCode);

                var clock = Stopwatch.StartNew();
                Assert.Equal(0, kill(server.Id, signal));
                using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await server.WaitForExitAsync(deadline.Token);
                Console.WriteLine($"standalone server stopped by signal {signal} with a push stream open: {clock.ElapsedMilliseconds} ms");
                // The host's shutdown timeout is 30 s; a stream that outlived the signal kept it waiting that long.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.ElapsedMilliseconds + " ms");
                Assert.Equal(0, server.ExitCode);
                Assert.True(File.Exists(Path.Combine(dataDir, Data.Database.SqliteFileName)));
            }
            finally
            {
                if (!server.HasExited) server.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
