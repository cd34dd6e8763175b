/*
 * Turns HTTP requests into calls on PlayerAdmin and OperatorStore and shapes their results as JSON
 * replies. Map registers the routes; each request passes the gate first, and the caller's name it
 * yields travels on to the handlers that change something. Actions on one player go through Act,
 * which looks the player up, runs the handler's lambda and logs the outcome, while searches and
 * reports query directly and log nothing here. AdminKeyGate stands apart: it holds a per-address
 * count of wrong keys for the current minute, raised by Wrong and read by Blocked.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Lanefire.Server.Http;

namespace Lanefire.Server.Game;

/// <summary>
/// The operator's commands as routes: on the game port behind the admin key (the command line calls
/// these), and on the admin port behind the console's sign-in. Every action is logged with who and what.
/// </summary>
internal static class OperatorEndpoints
{
    /// <summary>Who is calling (for the log), or null to refuse; the game port answers 404 so the routes stay unseen.</summary>
    public delegate string Gate(HttpContext h, ServerContext s);

    /// <summary>
    /// A null from here is what makes Route refuse, so a failed key check must not yield an empty
    /// string: Route tests for null only and would let it through.
    /// </summary>
    public static readonly Gate KeyHeader = (h, s) => Endpoints.IsAdmin(h, s, What(h)) ? "admin key from " + Security.ClientAddress.Of(h) : null;

    /// <summary>The route asked for, for the security log (its pattern: never a name or e-mail searched for).</summary>
    public static string What(HttpContext h) => h.Request.Method + " " + ((h.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "admin route");

    /// <summary>
    /// The gate, prefix and refusal status are parameters so that one route table can be mounted
    /// more than once with different sign-in rules; a route added here appears on each mount.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ServerContext s, Gate gate, string prefix = "/admin", int refusal = 404)
    {
        void Route(string method, string pattern, Func<HttpContext, string, Task<IResult>> handler) =>
            app.MapMethods(prefix + pattern, new[] { method }, (HttpContext h) => Endpoints.Guarded(h, () =>
            {
                // Runs on each request before the handler, so no handler reads a form or touches
                // the database for a refused caller, and a handler's who is not null.
                var who = gate(h, s);
                return who == null ? Task.FromResult<IResult>(Reply.Fail("Not found", refusal)) : handler(h, who);
            }));

        // Routes that only read discard the caller's name; those that change something pass it on
        // for the log.
        Route("GET", "/players", (h, _) => Find(h, s));
        Route("GET", "/players/{id}", (h, _) => Show(h, s));
        Route("POST", "/players/{id}/rename", (h, who) => Rename(h, s, who));
        Route("POST", "/players/{id}/remove-score", (h, who) => RemoveScore(h, s, who));
        Route("POST", "/players/{id}/ban", (h, who) => Act(h, s, who, "ban", async t => { await PlayerAdmin.BanAsync(s, t, h.RequestAborted); return Reply.Ok(null, "Banned"); }));
        Route("POST", "/players/{id}/unban", (h, who) => Act(h, s, who, "unban", async t =>
            await PlayerAdmin.UnbanAsync(s, t, h.RequestAborted) ? Reply.Ok(null, "Unbanned") : Reply.Fail("Not banned")));
        Route("POST", "/players/{id}/reset-code", (h, who) => Act(h, s, who, "reset code", async t =>
        {
            // A reset code belongs to a sign-in account, and a resolved player may have none, so
            // this is checked before a code is issued.
            if (t.AccountId == null) return Reply.Fail("This player has no sign-in account");
            var code = await PlayerAdmin.IssueResetCodeAsync(s, t.AccountId, h.RequestAborted);
            return Reply.Ok(w =>
            {
                w.WriteString("code", code);
                w.WriteNumber("valid_minutes", (long)PlayerAdmin.ResetCodeLifetime.TotalMinutes);
            }, "Reset code issued");
        }));
        Route("POST", "/players/{id}/delete", (h, who) => Act(h, s, who, "delete", async t => { await PlayerAdmin.DeleteAsync(s, t, h.RequestAborted); return Reply.Ok(null, "Deleted"); }));
        Route("GET", "/boards", (h, _) => Board(h, s));
        Route("GET", "/status", (h, _) => Status(h, s));
        // Names no player in its route, so it cannot go through Act and receives who itself.
        Route("POST", "/push/send", (h, who) => Push.PushEndpoints.SendFromForm(h, s, s.Push, who));
    }

    static async Task<IResult> Find(HttpContext h, ServerContext s)
    {
        var q = h.Request.Query["q"].ToString().Trim();
        // Checked after trimming, so a query of blanks counts as empty and is refused before any
        // search.
        if (q.Length is 0 or > 254) return Reply.Fail("Give a name, e-mail or id to look for");
        var found = await PlayerAdmin.FindAsync(s, q, h.RequestAborted);
        return Reply.Ok(w =>
        {
            w.WriteStartArray("players");
            foreach (var p in found)
            {
                w.WriteStartObject();
                // Gives each result one usable id: a player number of 42 becomes "42", while an
                // account without a game player has number 0 and shows its account id instead.
                w.WriteString("id", p.UserId > 0 ? p.UserId.ToString(CultureInfo.InvariantCulture) : p.AccountId);
                w.WriteNumber("user_id", p.UserId);
                w.WriteString("account_id", p.AccountId);
                w.WriteString("name", p.Name);
                w.WriteString("email", p.Email);
                w.WriteNumber("score", p.Score);
                w.WriteNumber("champion_score", p.ChampionScore);
                w.WriteBoolean("banned", p.Banned);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }, found.Count + " found");
    }

    static async Task<IResult> Show(HttpContext h, ServerContext s)
    {
        var t = await PlayerAdmin.ResolveAsync(s, h.Request.RouteValues["id"] as string ?? "", h.RequestAborted);
        if (t == null) return Reply.Fail("No such player", 404);
        using var buffer = new MemoryStream();
        // WriteShowAsync is asynchronous but the callback given to Reply.Ok is not, so the player
        // is written to memory first. The writer's own block matters: disposing it flushes the
        // last bytes, and the buffer is read only afterwards.
        await using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            await PlayerAdmin.WriteShowAsync(s, t, w, h.RequestAborted);
            w.WriteEndObject();
        }
        var doc = System.Text.Json.JsonDocument.Parse(buffer.ToArray());
        return Reply.Ok(w => { w.WritePropertyName("player"); doc.WriteTo(w); });
    }

    static async Task<IResult> Rename(HttpContext h, ServerContext s, string who)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var name = form.Text("name", 64, nonEmpty: true).Trim();
        if (form.Failed) return Reply.Fail(form.Error);
        // Trimming can leave nothing of a name made of blanks, so the length is tested again here.
        if (name.Length == 0 || name.Any(char.IsControl)) return Reply.Fail("Give a name without control characters");
        return await Act(h, s, who, "rename", async t => { await PlayerAdmin.RenameAsync(s, t, name, h.RequestAborted); return Reply.Ok(null, "Renamed"); });
    }

    static async Task<IResult> RemoveScore(HttpContext h, ServerContext s, string who)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        // Without a month the current one is meant; the resolved value also goes into the action
        // text, so the log tells which month was hit.
        var month = form.OptionalText("month", 7) ?? s.Month;
        if (form.Failed) return Reply.Fail(form.Error);
        // The exact pattern refuses a month 13 or a missing leading zero before the player is
        // looked up.
        if (!DateTime.TryParseExact(month, "yyyy-MM", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return Reply.Fail("Field month takes yyyy-MM");
        return await Act(h, s, who, "remove score " + month, async t =>
        {
            // Board rows are keyed by player number, and 0 marks an account that has no game
            // player.
            if (t.UserId == 0) return Reply.Fail("This account has no board rows");
            return await PlayerAdmin.RemoveScoreAsync(s, t, month, h.RequestAborted) ? Reply.Ok(null, "Score removed") : Reply.Fail("No score for " + month);
        });
    }

    /// <summary>Resolves the player the route names, runs the action and logs who did what to whom.</summary>
    static async Task<IResult> Act(HttpContext h, ServerContext s, string who, string action, Func<AdminTarget, Task<Reply>> run)
    {
        var t = await PlayerAdmin.ResolveAsync(s, h.Request.RouteValues["id"] as string ?? "", h.RequestAborted);
        if (t == null) return Reply.Fail("No such player", 404);
        var reply = await run(t);
        // Reached whatever the reply says, so an unban answered with "Not banned" is logged too;
        // an exception from run skips it.
        s.Log.LogInformation("Admin {Who}: {Action} {Target}", who, action, t.Shown);
        return reply;
    }

    static async Task<IResult> Board(HttpContext h, ServerContext s)
    {
        bool champion = h.Request.Query["champion"] == "1";
        // Only plain digits parse: "-5", "+5" or a number too big for an int gives 0, while
        // 20000000 parses and is cut to 10000000. The offset is thus never negative, and the reply
        // echoes the value used.
        int offset = int.TryParse(h.Request.Query["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out var o) ? Math.Min(o, 10_000_000) : 0;
        var rows = await OperatorStore.BoardAsync(s, champion, offset, h.RequestAborted);
        return Reply.Ok(w =>
        {
            w.WriteString("month", s.Month);
            w.WriteNumber("offset", offset);
            w.WriteStartArray("rows");
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("user_id", row.Id);
                w.WriteString("name", row.Name);
                w.WriteNumber("score", row.Score);
                w.WriteNumber("level", row.Level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    static async Task<IResult> Status(HttpContext h, ServerContext s)
    {
        var (ready, detail) = await Hosting.Health.DatabaseAnswersAsync(s, h.RequestAborted);
        // The counts are queried only if the database answered; otherwise they are reported as
        // zeros, to be read together with the "database" text.
        var (players, accounts, rows) = ready ? await OperatorStore.CountsAsync(s, h.RequestAborted) : (0, 0, 0);
        return Reply.Ok(w =>
        {
            w.WriteString("database", detail);
            w.WriteString("store", s.Db.IsPostgres ? "postgres" : "sqlite");
            w.WriteNumber("players", players);
            w.WriteNumber("accounts", accounts);
            w.WriteNumber("board_rows_this_month", rows);
            w.WriteNumber("push_streams", s.Push?.OpenStreams ?? 0);
            // Atomic reads, since a plain read of a 64-bit counter can tear on a 32-bit process
            // while requests are raising it.
            w.WriteNumber("board_cache_hits", Interlocked.Read(ref s.BoardCache.Hits));
            w.WriteNumber("board_cache_misses", Interlocked.Read(ref s.BoardCache.Misses));
        });
    }
}

/// <summary>
/// Wrong admin keys are counted per client address: past a handful a minute that address is refused even
/// the right key until the minute is over (each refusal is in the security log: the address, never what was sent).
/// </summary>
internal sealed class AdminKeyGate
{
    public const int WrongGuessesPerMinute = 10;
    /// <summary>
    /// One entry per address, holding the last minute it guessed wrong in and the count for that
    /// minute.
    /// </summary>
    readonly ConcurrentDictionary<string, (long Minute, int Wrong)> wrong = new();

    /// <summary>
    /// Only reads. Ten wrong keys in minute 7 block the address for minute 7; asked about minute 8,
    /// the same entry no longer matches, so nothing has to reset it.
    /// </summary>
    public bool Blocked(string client, long minute) =>
        wrong.TryGetValue(client, out var w) && w.Minute == minute && w.Wrong >= WrongGuessesPerMinute;

    public void Wrong(string client, long minute)
    {
        // The dictionary may run this lambda again when two requests collide, so it only computes
        // the new pair from the old one and has no side effects.
        wrong.AddOrUpdate(client, (minute, 1), (_, w) => w.Minute == minute ? (minute, w.Wrong + 1) : (minute, 1));
        // Bounds what old addresses leave behind: past 10000 entries, those of other minutes go,
        // as they block nobody in this one. Counts of the current minute stay.
        if (wrong.Count > 10_000)
            foreach (var (k, v) in wrong)
                if (v.Minute != minute) wrong.TryRemove(k, out _);
    }
}
