/*
 * Gives each test a LanefireServer of its own and talks to it over HTTP with the game's form
 * fields. StartAsync prepares the store, starts the server and keeps the options; the call helpers
 * build a request and end in Send, which turns the response into an Answer that tests read by
 * position. Clock moves the server's time, and Sql reaches the store directly. RestartAsync
 * replaces Server and Http, so take them from the kit again afterwards. Dispose the kit at the
 * end, which stops the server before its schema and folder are removed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Npgsql;

namespace Lanefire.Server.Tests;

/// <summary>A settable clock for the server: days, months and token expiry follow it.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Kept as one long so that Interlocked can read and write it whole while server threads ask
    /// for the time. It starts at noon UTC and stands still until a test moves it: advancing 12
    /// hours reaches the next day.
    /// </summary>
    long ticks = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref ticks, value.UtcTicks);
    }
    public void Advance(TimeSpan by) => Now += by;
    /// <summary>
    /// Nothing else is overridden, so timers and timestamps taken from this provider still follow
    /// the machine's clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A reply as the game reads it: top-level members by position.</summary>
public sealed class Answer
{
    public HttpStatusCode Http;
    /// <summary>
    /// Left at its default when the body is empty or not JSON; the members below that read it then
    /// throw.
    /// </summary>
    public JsonElement Root;
    public string Body;

    /// <summary>
    /// Counts members in the order they stand in the body: for {"a":1,"b":"x"}, At(1) is "x". A
    /// position past the end throws.
    /// </summary>
    public JsonElement At(int position) => Root.EnumerateObject().ElementAt(position).Value;
    public string NameAt(int position) => Root.EnumerateObject().ElementAt(position).Name;
    /// <summary>
    /// ToString gives "1" for both the number 1 and the string "1", so either form passes Ok.
    /// </summary>
    public string Status => At(0).ToString();
    public string Message => At(1).ToString();
    /// <summary>
    /// The HTTP code is tested first, so an error reply without JSON gives false and does not
    /// throw.
    /// </summary>
    public bool Ok => Http == HttpStatusCode.OK && Status == "1";
    /// <summary>
    /// Looks inside the reply's third member, which must be an object; a missing member or one that
    /// holds a number throws.
    /// </summary>
    public string this[string member] => At(2).GetProperty(member).GetString();
    public override string ToString() => $"{(int)Http} {Body}";
}

/// <summary>
/// A signed-up player. Id is sent as fbid and Token as the bearer token; the user_id that other
/// calls need comes from a login.
/// </summary>
public sealed record Account(string Id, string Token, string Name, string Email);

/// <summary>
/// A real server on loopback (port 0) over SQLite in a temporary folder or PostgreSQL in a schema of its own,
/// plus the calls the game makes, field for field.
/// </summary>
public sealed class ServerKit : IAsyncDisposable
{
    public const string PostgresEnv = "LANEFIRE_TEST_PG";
    public const string AdminKey = "test-admin-key";
    public static string PostgresConnection => Environment.GetEnvironmentVariable(PostgresEnv);

    /// <summary>Every store the tests can run on here; PostgreSQL joins when LANEFIRE_TEST_PG is set.</summary>
    public static TheoryData<string> Stores
    {
        get
        {
            var d = new TheoryData<string> { "sqlite" };
            if (!string.IsNullOrEmpty(PostgresConnection)) d.Add("postgres");
            return d;
        }
    }

    public const int TestPasswordIterations = 1000;

    public TestClock Clock { get; private init; } = new();
    public LanefireServer Server { get; private set; }
    public HttpClient Http { get; private set; }
    public string DataDir { get; private set; }
    /// <summary>
    /// Null when the store is SQLite, which is how Sql tells the two stores apart.
    /// </summary>
    public string ConnectionString { get; private set; }
    /// <summary>
    /// Set only on the kit that created the schema. A second instance leaves it null and so never
    /// drops it; dispose that one first.
    /// </summary>
    string schema;
    /// <summary>
    /// Shared by all kits in the process, hence the atomic increment in SignUp.
    /// </summary>
    static int emailSeq;

    public static async Task<ServerKit> StartAsync(string store, Action<ServerOptions> configure = null)
    {
        var kit = new ServerKit { DataDir = Path.Combine(Path.GetTempPath(), "lfsrv-test-" + Guid.NewGuid().ToString("N")) };
        if (store == "postgres")
        {
            // A letter first and then 12 hex digits, so the name is valid SQL without quotes. It
            // has to be put into the statement as text, because a schema name cannot be a
            // parameter.
            kit.schema = "t_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(PostgresConnection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {kit.schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // The database's 100 connections are shared by every server the tests run at once (and by
            // other test runs on the machine): each takes a few, and waits for one when they are busy.
            var csb = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = kit.schema };
            // A pool size given in the environment's connection string wins over this one.
            if (!PostgresConnection.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) csb.MaxPoolSize = 6;
            kit.ConnectionString = csb.ToString();
        }
        var options = new ServerOptions
        {
            Quiet = Environment.GetEnvironmentVariable("LANEFIRE_TEST_LOG") != "1", DataDir = kit.DataDir, ConnectionString = kit.ConnectionString, Clock = kit.Clock, AdminKey = AdminKey,
            // Hashing at the full rounds would spend a third of a second of a core on every sign-up of every test.
            PasswordIterations = TestPasswordIterations,
        };
        // Runs after the defaults are set, so a test can override any of them.
        configure?.Invoke(options);
        // The same object serves RestartAsync, so a verifier or log provider set by a test
        // survives the restart.
        kit.options = options;
        // Must come before the client is made: the port is chosen by the system, and BaseAddress
        // is known only once the server listens.
        kit.Server = await LanefireServer.StartAsync(options);
        kit.Http = new HttpClient { BaseAddress = kit.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        return kit;
    }

    ServerOptions options;

    /// <summary>Another server on the same PostgreSQL schema and clock: a second instance of one deployment.</summary>
    public async Task<ServerKit> SecondInstanceAsync()
    {
        var other = new ServerKit { DataDir = DataDir + "-b", ConnectionString = ConnectionString, Clock = Clock };
        // Copies the options listed here and no others, so limits or a verifier set through
        // configure do not reach the second instance.
        other.options = new ServerOptions
        {
            Quiet = options.Quiet, DataDir = other.DataDir, ConnectionString = ConnectionString, Clock = Clock, AdminKey = options.AdminKey,
            PasswordIterations = options.PasswordIterations,
            FeedConnectionString = options.FeedConnectionString,
        };
        other.Server = await LanefireServer.StartAsync(other.options);
        other.Http = new HttpClient { BaseAddress = other.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        return other;
    }

    /// <summary>Waits (at most 10 s) until <paramref name="done"/> holds.</summary>
    public static async Task WaitUntil(Func<bool> done, string what)
    {
        // Uses real time, as the TestClock stands still and would never reach the deadline.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited 10 s for " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Stops the server and starts a new one on the same store (a new port).</summary>
    public async Task RestartAsync()
    {
        // The old server has to finish first, so that its last writes are in the store when the
        // new one opens it. This may be its second stop, as a test can have stopped it already.
        await Server.StopAsync();
        // This client points at the old port. Clients from ClientFrom do too and have to be made
        // anew.
        Http.Dispose();
        Server = await LanefireServer.StartAsync(options);
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        // Stopped before the schema is dropped, so the server is not left working on tables that
        // are gone.
        if (Server != null) await Server.StopAsync();
        if (schema != null)
        {
            await using var c = new NpgsqlConnection(PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A missing folder or a file still in use raises an IOException, which must not fail a
        // test that has passed. Other errors, such as denied access, still surface.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Path_("sharekey") gives "/quorvane/api/api/sharekey/postdata/format/json".
    /// </summary>
    public static string Path_(string endpoint) => "/quorvane/api/api/" + endpoint + "/postdata/format/json";

    public async Task<Answer> Send(HttpRequestMessage request)
    {
        using var reply = await Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        var a = new Answer { Http = reply.StatusCode, Body = body };
        // Other content types keep just the raw Body, while a broken body labelled as JSON throws
        // here. Clone gives Root a copy that does not depend on the parsed document.
        if (body.Length > 0 && reply.Content.Headers.ContentType?.MediaType == "application/json")
            a.Root = JsonDocument.Parse(body).RootElement.Clone();
        return a;
    }

    /// <summary>
    /// Fields go out in the order given, with repeated names kept. A null token sends no
    /// Authorization header, as sign-up and sign-in need.
    /// </summary>
    public Task<Answer> PostTo(string path, string token, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Send(request);
    }

    public Task<Answer> Post(string endpoint, string token, params (string Name, string Value)[] fields) =>
        PostTo(Path_(endpoint), token, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>
    /// The query must already be escaped, as Poll does for the user id.
    /// </summary>
    public Task<Answer> Get(string pathAndQuery, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Send(request);
    }

    public async Task<Account> SignUp(string name = "Ada")
    {
        // The counter keeps addresses apart within a process and the six random hex digits between
        // processes, so several players can share a name.
        var email = $"{name.ToLowerInvariant()}.{Interlocked.Increment(ref emailSeq)}.{Guid.NewGuid().ToString("N")[..6]}@example.org";
        var a = await PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = name, ["email"] = email, ["password"] = "secret-pass" });
        Assert.True(a.Ok, a.ToString());
        // The sign-up reply is read by member name, unlike the game's replies, which go by
        // position.
        return new Account(a.Root.GetProperty("id").GetString(), a.Root.GetProperty("access_token").GetString(), name, email);
    }

    /// <summary>The login variant: multipart with the picture part named as the game names it.</summary>
    public Task<Answer> Login(Account a, string device, byte[] picture = null, string fbid = null, string name = null)
    {
        var form = new MultipartFormDataContent();
        void Add(string k, string v) => form.Add(new StringContent(v), k);
        Add("username", name ?? a.Name);
        Add("phone", "4");
        Add("score", "0");
        Add("level", "1");
        // Without a picture from the test, a 128 by 128 PNG is sent, so the part is never missing.
        var part = new ByteArrayContent(picture ?? TinyPng(128, 128));
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "user_profile_picture", "user_profile_picture.png");
        Add("is_bronze_user", "0");
        Add("bronze_user_score", "0");
        Add("bronze_user_level", "0");
        Add("current_play_status", "0");
        Add("fbid", fbid ?? a.Id);
        Add("device_token", device);
        // Sync and UploadFields send this same spelling; keep all three alike.
        Add("device_type", "androiod");
        Add("user_email", a.Email);
        // Built by hand because PostTo sends URL-encoded fields and cannot carry the picture part.
        var request = new HttpRequestMessage(HttpMethod.Post, Path_("login_with_fb")) { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.Token);
        return Send(request);
    }

    public async Task<string> LoginUserId(Account a, string device)
    {
        var r = await Login(a, device);
        // Fails here with the reply's text, so a broken login is not mistaken for a fault in the
        // test's own subject.
        Assert.True(r.Ok, r.ToString());
        return r["user_id"];
    }

    /// <summary>The start-up sync variant: placeholders and no picture.</summary>
    public Task<Answer> Sync(Account a, string device) => Post("login_with_fb", a.Token,
        ("username", "A"), ("phone", "2"), ("score", "0"), ("level", "1"), ("is_bronze_user", "0"), ("bronze_user_score", "0"),
        ("bronze_user_level", "0"), ("current_play_status", "0"), ("fbid", a.Id), ("device_token", device),
        ("device_type", "androiod"), ("user_email", "player@lanefire.invalid"));

    /// <summary>An upload's fields in the game's order; <paramref name="profile"/> overrides single fields.</summary>
    public static List<KeyValuePair<string, string>> UploadFields(Account a, string userId, string device, int score = 0, int level = 1,
        bool champion = false, int championScore = 0, int championLevel = 1, IDictionary<string, string> profile = null, string name = null)
    {
        // A list and not a dictionary, because the order of the fields is part of what is being
        // copied.
        var f = new List<KeyValuePair<string, string>>();
        void Add(string k, string v) => f.Add(new(k, v));
        Add("username", name ?? a.Name);
        Add("phone", "4");
        Add("score", score.ToString());
        Add("level", level.ToString());
        Add("user_profile_picture", "");
        Add("user_id", userId);
        Add("is_bronze_user", champion ? "1" : "0");
        Add("bronze_user_score", championScore.ToString());
        Add("bronze_user_level", championLevel.ToString());
        Add("current_play_status", "0");
        Add("fbid", a.Id);
        Add("device_token", device);
        Add("device_type", "androiod");
        // Walks the default names, so an override under an unknown name is silently left out:
        // "car7_unlocked" has no effect, because that field is called "car7_unblocked".
        foreach (var (name_, value) in DefaultProfile)
            Add(name_, profile != null && profile.TryGetValue(name_, out var o) ? o : value);
        return f;
    }

    /// <summary>
    /// Champion score and level are sent as given; they are not derived from score and level, nor
    /// dropped when champion is false.
    /// </summary>
    public Task<Answer> Upload(Account a, string userId, string device, int score = 0, int level = 1, bool champion = false,
        int championScore = 0, int championLevel = 1, IDictionary<string, string> profile = null) =>
        PostTo(Path_("update_user_data"), a.Token, UploadFields(a, userId, device, score, level, champion, championScore, championLevel, profile));

    /// <summary>The 91 profile fields (six per car) with a new account's values, as the game names them.</summary>
    public static readonly (string Name, string Value)[] DefaultProfile = BuildDefaults();

    /// <summary>
    /// The order of the additions is the order on the wire. The count is 6 general fields, 10 cars
    /// with 6 each, 5 upgrades, 5 fields starting at 1, 3 mission counters, 3 mission parts and 9
    /// achievements: 91.
    /// </summary>
    static (string, string)[] BuildDefaults()
    {
        var d = new List<(string, string)> { ("key", "6"), ("coins", "0"), ("gems", "25"), ("control_sensity_slider", "1"), ("sound_volume", "1"), ("car_selected", "1") };
        for (int car = 1; car <= 10; car++)
        {
            // The name changes after the fourth car: car4_unlocked, then car5_unblocked. Car 1
            // alone starts unlocked.
            d.Add((car <= 4 ? $"car{car}_unlocked" : $"car{car}_unblocked", car == 1 ? "1" : "0"));
            for (int u = 1; u <= 4; u++) d.Add(($"car{car}_upgrade{u}", "0"));
            d.Add(($"car{car}_color", "1"));
        }
        foreach (var n in new[] { "boost_upgrade", "doubleshoot_upgrade", "magnet_upgrade", "scoremultiplier_upgrade", "repair_upgrade" }) d.Add((n, "0"));
        foreach (var n in new[] { "free_head_start_count", "free_power_timer_count", "free_kill_score_count", "daily_challenge_day", "mission_index" }) d.Add((n, "1"));
        for (int i = 1; i <= 3; i++) d.Add(($"mission_counter{i}", "0"));
        for (int i = 1; i <= 3; i++) d.Add(($"mission_complete_part{i}", "0"));
        foreach (var n in new[] { "acm_professional_driver_counter", "acm_roadwarrior_counter", "acm_roadwarrior", "acm_thecollector_counter",
                     "acm_thecollector", "acm_defensivedriving_counter", "acm_defensivedriving", "acm_globetrotter_counter", "acm_globetrotter" })
            d.Add((n, "0"));
        return d.ToArray();
    }

    /// <summary>
    /// The champion flag picks the board: false asks for the friends, true for the champions.
    /// </summary>
    public Task<Answer> Page(Account a, string userId, bool champion, int offset) =>
        Post("user_list_with_pagination", a.Token, ("user_id", userId), ("is_bronze_user", champion ? "1" : "0"), ("offset", offset.ToString()));

    public Task<Answer> Poll(Account a, string userId) => Get("/quorvane/api/api/sharable_user_list/postdata/format/json?user_id=" + Uri.EscapeDataString(userId), a.Token);

    public Task<Answer> ShareKey(Account a, string userId, string otherId) => Post("sharekey", a.Token, ("user_id", userId), ("other_id", otherId));

    /// <summary>A client whose connections come from <paramref name="local"/> (any 127.x.x.x reaches the server on loopback).</summary>
    public HttpClient ClientFrom(System.Net.IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system choose a free port.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream now owns the socket, so closing the connection closes it. Until this
                // point the catch block has to do that.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Runs a statement on the server's store behind its back (as an operator or a fault would).</summary>
    public async Task<long> Sql(string statement)
    {
        // Pooling is off for SQLite so that the file is released when the connection closes and
        // does not hinder deleting the folder.
        System.Data.Common.DbConnection c = ConnectionString != null
            ? new NpgsqlConnection(ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, Data.Database.SqliteFileName) + ";Pooling=False");
        await using (c)
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = statement;
            // Takes the first column of the first row. A statement that returns no row, such as a
            // plain UPDATE, gives 0 and not the number of rows changed; text that is not a number
            // throws.
            var v = await cmd.ExecuteScalarAsync();
            return v == null || v is DBNull ? 0 : Convert.ToInt64(v);
        }
    }

    /// <summary>A valid PNG of the given size (one flat colour).</summary>
    public static byte[] TinyPng(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        // Each pixel takes four bytes, of which the first and the fourth are set: a 1 by 1 image
        // is 200, 0, 0, 255.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 3] = 255; }
        return Art.Png.Encode(w, h, pixels);
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, when LANEFIRE_TEST_PG is not set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // An empty variable counts as not set, as it does in Stores. Leaving Skip null lets the
        // test run.
        if (string.IsNullOrEmpty(ServerKit.PostgresConnection))
            Skip = "PostgreSQL not configured: set LANEFIRE_TEST_PG (tools/start-test-postgres prints it)";
    }
}
