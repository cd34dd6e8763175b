using System.Diagnostics;
using Lanefire.Server;

namespace Lanefire.Tools.HostilePosts;

/// <summary>
/// What one sign-up costs the server at a given number of password rounds: the median of a few over
/// HTTP on loopback, one at a time (the hash runs on the server's thread pool, never on the game's
/// main thread: the game's sign-up is a web call it does not wait for).
/// </summary>
public static class SignUpCost
{
    public static async Task<double> MedianMsAsync(int iterations, int count = 7)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lanefire-signup-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await LanefireServer.StartAsync(new ServerOptions { DataDir = dataDir, PasswordIterations = iterations });
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var times = new List<double>();
            for (int i = -1; i < count; i++) // the first one warms up and is not counted
            {
                var form = new FormUrlEncodedContent(new Dictionary<string, string>
                    { ["name"] = "Ada", ["email"] = $"ada{i + 1}@example.org", ["password"] = "analytical engine" });
                var t = Stopwatch.StartNew();
                using var r = await http.PostAsync("/id/signup", form);
                if (!(await r.Content.ReadAsStringAsync()).Contains("access_token")) throw new InvalidOperationException("sign-up failed");
                if (i >= 0) times.Add(t.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            return times[times.Count / 2];
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
