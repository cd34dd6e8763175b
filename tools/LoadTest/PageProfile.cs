/*
 * Times the steps behind a board page one by one, so that their medians and p99s can be compared.
 * RunAsync builds a table of named calls, some over HTTP through the client and some straight into
 * the server's own code, then warms up and times each in turn. The direct calls need the server in
 * this process, since they use its context and board cache. The rows overlap and are not meant to
 * be added up.
 */
using System.Diagnostics;
using Lanefire.Server;
using Lanefire.Server.Game;
using Lanefire.Server.Identity;

/// <summary>
/// Where one board page's time goes with nothing else running: the whole call over HTTP (the token
/// check and the page travel to the database together), the parts the server does for it called
/// directly, and the plainest endpoint for what HTTP, the form and the reply cost on their own.
/// </summary>
static class PageProfile
{
    /// <summary>
    /// The client must be signed in and logged in, as its token and user id are used for the direct
    /// calls too. Its HTTP calls also count into its own Stats, so the caller passes one with
    /// throwaway figures.
    /// </summary>
    public static async Task RunAsync(LanefireServer server, Client c, int players, int rounds = 2000)
    {
        var s = server.Context;
        long viewer = long.Parse(c.UserId, System.Globalization.CultureInfo.InvariantCulture);
        // A bare context carrying only the bearer token lets the token check run without a real
        // request.
        var http = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        http.Request.Headers.Authorization = "Bearer " + c.Token;
        // Half way down the board: 100,000 players give offset 50,000.
        int deep = players / 2;
        var parts = new (string Name, Func<Task> Run)[]
        {
            ("HTTP return_datetime (no database)", () => c.Clock()),
            ("HTTP first page (whole call)", () => c.Page(false, 0)),
            ("HTTP deep page (whole call)", () => c.Page(false, deep)),
            ("  token check alone (one statement)", () => GameEndpoints.Authorise(http, s, c.UserId, null)),
            ("  first page from the database", () => Boards.PageAsync(s, false, 0, viewer, default, useCache: false)),
            ("  deep page from the database", () => Boards.PageAsync(s, false, deep, viewer, default, useCache: false)),
            ("  first page + token check, database", () => Boards.PageAsync(s, false, 0, viewer, default, useCache: false, check: TokenCheck.For(http, s, c.UserId, null))),
            ("  deep page + token check, database", () => Boards.PageAsync(s, false, deep, viewer, default, useCache: false, check: TokenCheck.For(http, s, c.UserId, null))),
            ("  first page from the cache (+ flags)", () => Boards.PageAsync(s, false, 0, viewer, default)),
            ("  page 51 from the cache (+ flags)", () => Boards.PageAsync(s, false, Math.Min(deep, 1000), viewer, default)),
            ("  deep page sliced from memory (+ flags)", () => Boards.PageAsync(s, false, deep + 20 * Random.Shared.Next(1000), viewer, default)),
            ("    the slice alone", () =>
            {
                // The random step spreads calls over 1,000 pages, here offsets 50,000 to 69,980
                // for 100,000 players, instead of asking for one page again and again.
                s.BoardCache.Index.TryPage(s, 0, s.Month, deep + 20 * Random.Shared.Next(1000), GameEndpoints.PageSize);
                return Task.CompletedTask;
            }),
            ("    the slice and its bytes", () =>
            {
                var rows = s.BoardCache.Index.TryPage(s, 0, s.Month, deep + 20 * Random.Shared.Next(1000), GameEndpoints.PageSize);
                // Writing to a null stream leaves the cost of making the JSON without that of
                // sending it.
                var w = new System.Text.Json.Utf8JsonWriter(System.IO.Stream.Null);
                PageJson.Live.WriteArray(w, "http://127.0.0.1:8080", rows);
                w.Flush();
                return Task.CompletedTask;
            }),
            ("    a cache miss", () =>
            {
                s.BoardCache.Find(0, s.Month, deep + 20 * Random.Shared.Next(1000), 0);
                return Task.CompletedTask;
            }),
        };
        Console.WriteLine();
        Console.WriteLine($"WHERE A PAGE'S TIME GOES (one call at a time, {rounds} each, nothing else running):");
        foreach (var (name, run) in parts)
        {
            // Warm, then give the runtime a moment to put its optimised code in place, and warm again.
            for (int i = 0; i < rounds / 10; i++) await run();
            await Task.Delay(300);
            // With 2,000 rounds each warm-up is 200 calls; neither is recorded.
            for (int i = 0; i < rounds / 10; i++) await run();
            var times = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                long t = Stopwatch.GetTimestamp();
                await run();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            // Quantile picks by index and needs ascending order: of 2,000 times, p50 is the one at
            // index 1,000 and p99 the one at 1,980.
            Array.Sort(times);
            Console.WriteLine($"{name,-40} p50 {Stats.Quantile(times, 0.5),6:F3} ms   p99 {Stats.Quantile(times, 0.99),6:F3} ms");
        }
    }
}
