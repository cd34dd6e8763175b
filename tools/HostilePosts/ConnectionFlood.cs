using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lanefire.Server;

namespace Lanefire.Tools.HostilePosts;

/// <summary>What a connection flood left: how many were held, refused, and how another client fared meanwhile.</summary>
public sealed class FloodResult
{
    public int Attempts, Opened, ConnectFailed, HeldAtPeak;
    /// <summary>Connections the server held open at the flood's peak (by its own count).</summary>
    public int ServerOpenAtPeak;
    public long RefusedPerAddress;
    public int OtherRequests, OtherFailed;
    public double OtherP50Ms, OtherP99Ms, OtherMaxMs;
    public bool ServerUp;
    public long WorkingSetMbBefore, WorkingSetMbPeak;
    public TimeSpan Wall;

    public string Figures() =>
        $"{Attempts} connection attempts from many addresses ({Opened} opened, {ConnectFailed} failed to connect, up to {HeldAtPeak} held by the flood at once); " +
        $"the server held {ServerOpenAtPeak} at the peak and closed {RefusedPerAddress} at once as over the per-address cap; " +
        $"another client meanwhile: {OtherRequests} requests, {OtherFailed} failed, p50 {OtherP50Ms:0.0} ms, p99 {OtherP99Ms:0.0} ms, max {OtherMaxMs:0.0} ms; " +
        $"server {(ServerUp ? "up and answering" : "NOT answering")} afterwards; process working set {WorkingSetMbBefore} MB before, {WorkingSetMbPeak} MB at most ({Wall.TotalSeconds:0} s)";
}

/// <summary>
/// Opens connections to a real server on loopback as fast as it can, from many 127.x addresses, holding
/// them idle (as a flood of idle kept-alive connections and push streams does), while another client
/// keeps asking for the clock on a connection of its own. Bounded in attempts, in connections held by
/// the flood at once (the oldest is let go beyond that) and in time.
/// </summary>
public static class ConnectionFlood
{
    public static async Task<FloodResult> RunAsync(int attempts, int addresses, int hold, Action<ServerOptions> configure = null, TimeSpan? maxWall = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lanefire-flood-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { DataDir = dataDir, Quiet = true };
        configure?.Invoke(options);
        var result = new FloodResult { Attempts = attempts };
        // Both ends of every connection live in this process: the flood holds no more than the
        // descriptors leave room for beside the server's own.
        hold = Math.Max(16, Math.Min(hold, OpenFileLimit() - Math.Max(0, options.MaxConnections) - 2000));
        var wall = Stopwatch.StartNew();
        var end = maxWall ?? TimeSpan.FromMinutes(5);
        await using var server = await LanefireServer.StartAsync(options);
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.BaseAddress.Port);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        result.WorkingSetMbBefore = process.WorkingSet64 >> 20;
        try
        {
            // The other client: its own address, one kept-alive connection, one request at a time.
            using var other = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10) })
            { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            var clock = new FormUrlEncodedContent(new Dictionary<string, string> { ["timezone"] = "Europe/Dublin" });
            (await other.PostAsync(HostileRequests.PathOf("return_datetime"), clock)).Dispose();
            var times = new List<double>();
            using var stop = new CancellationTokenSource();
            var asking = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var t = Stopwatch.StartNew();
                    try
                    {
                        using var r = await other.PostAsync(HostileRequests.PathOf("return_datetime"), clock);
                        if (!r.IsSuccessStatusCode) result.OtherFailed++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { result.OtherFailed++; }
                    times.Add(t.Elapsed.TotalMilliseconds);
                    await Task.Delay(2);
                }
            });

            var held = new Queue<Socket>();
            var sampled = Stopwatch.StartNew();
            for (int i = 0; i < attempts && wall.Elapsed < end; i++)
            {
                var from = new IPAddress(new byte[] { 127, 0, (byte)(10 + i % addresses / 250), (byte)(2 + i % addresses % 250) });
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(endPoint).WaitAsync(TimeSpan.FromSeconds(5));
                    result.Opened++;
                    held.Enqueue(s);
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    result.ConnectFailed++;
                    s.Dispose();
                }
                while (held.Count > hold) held.Dequeue().Dispose();
                result.HeldAtPeak = Math.Max(result.HeldAtPeak, held.Count);
                if (sampled.ElapsedMilliseconds > 200)
                {
                    sampled.Restart();
                    await Task.Yield();
                    Sample();
                }
            }
            await Task.Delay(300);
            Sample();
            stop.Cancel();
            await asking;
            while (held.Count > 0) held.Dequeue().Dispose();

            times.Sort();
            result.OtherRequests = times.Count;
            if (times.Count > 0)
            {
                result.OtherP50Ms = times[times.Count / 2];
                result.OtherP99Ms = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
                result.OtherMaxMs = times[^1];
            }
            result.RefusedPerAddress = server.Connections.Refused;
            // Up afterwards: a fresh connection gets an answer.
            using var fresh = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            await ServerKitWait(async () => (await fresh.PostAsync(HostileRequests.PathOf("return_datetime"), clock)).IsSuccessStatusCode, r => result.ServerUp = r);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
            result.Wall = wall.Elapsed;
        }
        return result;

        void Sample()
        {
            result.ServerOpenAtPeak = Math.Max(result.ServerOpenAtPeak, server.Connections.Open);
            process.Refresh();
            result.WorkingSetMbPeak = Math.Max(result.WorkingSetMbPeak, process.WorkingSet64 >> 20);
        }
    }

    /// <summary>The process's descriptor limit (Linux: from /proc; elsewhere a guess).</summary>
    public static int OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal) &&
                    int.TryParse(line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], out var n))
                    return n;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 4096;
    }

    // The server closes what it refused at its own pace: a fresh connection may meet the last of them.
    static async Task ServerKitWait(Func<Task<bool>> call, Action<bool> done)
    {
        for (int i = 0; i < 50; i++)
        {
            try
            {
                if (await call()) { done(true); return; }
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        done(false);
    }
}
