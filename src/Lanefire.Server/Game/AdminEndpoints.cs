using Lanefire.Server.Http;

namespace Lanefire.Server.Game;

/// <summary>Operator routes behind the admin key (404 without one configured).</summary>
internal static class AdminEndpoints
{
    const int MaxSeed = 1_000_000;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/admin/seed", (HttpContext h) => Endpoints.Guarded(h, () => Seed(h, s)));
    }

    /// <summary>
    /// Fills the boards with made-up players for load tests: "count" players named "Driver n" with this
    /// month's scores (a third of them champions). They have no sign-in, so nobody can log in as them.
    /// </summary>
    static async Task<IResult> Seed(HttpContext h, ServerContext s)
    {
        if (!Endpoints.IsAdmin(h, s, "seed")) return Reply.Fail("Not found", 404);
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var count = form.Whole("count", min: 1, max: MaxSeed);
        var seed = form.Has("seed") ? form.Whole("seed", min: 0) : 1;
        if (form.Failed) return Reply.Fail(form.Error);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var created = await OperatorStore.SeedAsync(s, count, seed, h.RequestAborted);
        return Reply.Ok(w =>
        {
            w.WriteNumber("created", created);
            w.WriteNumber("ms", started.ElapsedMilliseconds);
        }, "Seeded");
    }
}
