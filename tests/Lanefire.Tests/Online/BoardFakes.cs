/*
 * Stands in for the network and the backend so that board tests can run a booted game in one
 * process. The transport records each call, picks a reply by endpoint name and completes the call
 * at once, unless the test's predicate holds it back until it is released. The kit boots an
 * in-memory game, swaps that transport in, writes the account entries, lets the test alter the
 * fake and then steps frames, so the menu's requests in those frames meet the altered routes.
 * Later changes to the fake's public fields or route table apply to the calls sent after them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform;
using Lanefire.Shell;

namespace Lanefire.Tests.Online;

/// <summary>A player on the fake server's boards.</summary>
public sealed record FakePlayer(string Id, string Name, int Score, int Level = 1, int ChampionScore = 0, int ChampionLevel = 1, string Gift = "1", string Picture = null);

/// <summary>
/// A scripted backend on World.Web: it answers each endpoint from a handler, and by default
/// behaves like a healthy server for one logged-in player. Calls can be held back (a slow
/// network) and let go later. Everything it was sent is kept for the test to read.
/// </summary>
public sealed class BoardFakes : IWebTransport
{
    /// <summary>A reply; <paramref name="Code"/> 0 means 200 without an error and 0 (no answer) with one.</summary>
    public sealed record Reply(string Body, string Error = null, PixelImage Picture = null, int Code = 0);

    public readonly List<WebCall> Sent = new();
    /// <summary>
    /// Keyed by the name that Endpoint extracts; a name without an entry gets an error reply.
    /// Replacing an entry scripts that endpoint for the calls that follow.
    /// </summary>
    public readonly Dictionary<string, Func<WebCall, Reply>> Routes = new();
    /// <summary>
    /// Paged in list order without sorting, so a test that wants a ranked board must add the
    /// players ranked.
    /// </summary>
    public readonly List<FakePlayer> Players = new();
    public readonly List<FakePlayer> Champions = new();
    public int PageSize = 20;
    public string ServerToken = BoardKit.Token;
    public Func<DateTime> ServerUtc;
    public string LatestVersion = "1.0";
    public Func<WebCall, bool> Hold;
    private readonly List<(WebCall call, Reply reply)> held = new();

    /// <summary>
    /// The handlers read ServerToken, LatestVersion and ServerUtc when a call arrives, so a test
    /// may change them after construction and the next reply follows.
    /// </summary>
    public BoardFakes()
    {
        Routes["fbid_exist"] = _ => Ok(ServerToken);
        Routes["user_list_with_pagination"] = Page;
        Routes["sharable_user_list"] = _ => Ok(new object[0]);
        Routes["latest_version"] = _ => Ok(new Dictionary<string, object> { ["id"] = "1", ["name"] = "Lanefire", ["version"] = LatestVersion });
        // Code stays 0 beside an error, so the call completes with code 0; the 404 appears in the
        // error text alone.
        Routes["price_list"] = _ => new Reply(null, "HTTP/1.1 404 Not Found");
        Routes["return_datetime"] = _ => DateTimeReply(ServerUtc?.Invoke() ?? World.Current.Clock.UtcNow);
        Routes["update_user_data"] = _ => Ok("saved");
        Routes["sharekey"] = _ => Ok("given");
        Routes["update_phone_no"] = _ => Ok("saved");
        Routes["login_with_fb"] = _ => Ok(Profile(isChange: "0"));
        Routes["picture"] = _ => new Reply(null, Picture: new PixelImage(8, 8));
    }

    /// <summary>
    /// Returns the path segment after the API root, so a path going on with "sharekey/" gives
    /// "sharekey". An absolute URL, or one without the root, counts as a picture. The segment must
    /// end in a slash, since without one the slice below gets -1 and throws.
    /// </summary>
    public static string Endpoint(string url)
    {
        const string root = "/quorvane/api/api/";
        int at = url.IndexOf(root, StringComparison.Ordinal);
        if (at < 0 || url.StartsWith("http", StringComparison.Ordinal)) return "picture";
        var rest = url[(at + root.Length)..];
        return rest[..rest.IndexOf('/')];
    }

    /// <summary>
    /// The route runs before Hold is asked, so a held call keeps the answer as it stood when sent:
    /// players added while it waits do not show in it. Without a hold the call is completed before
    /// Send returns.
    /// </summary>
    public void Send(WebCall call)
    {
        Sent.Add(call);
        var reply = Routes.TryGetValue(Endpoint(call.Url), out var route) ? route(call) : new Reply(null, "HTTP/1.1 404 Not Found");
        if (Hold != null && Hold(call)) { held.Add((call, reply)); return; }
        Complete(call, reply);
    }

    /// <summary>
    /// An explicit code wins. Otherwise a reply without an error gives 200 and one with an error
    /// gives 0. A null body stays null and does not become an empty array.
    /// </summary>
    private static void Complete(WebCall call, Reply reply) =>
        call.Complete(reply.Code != 0 ? reply.Code : reply.Error == null ? 200 : 0, reply.Body == null ? null : Encoding.UTF8.GetBytes(reply.Body), "application/json", reply.Error, reply.Picture);

    /// <summary>Answers every call held back so far, in the order they were sent.</summary>
    public void ReleaseHeld()
    {
        // Completing a call may make the game send another that is held in turn. Working on a copy
        // of the emptied list keeps that addition from breaking the loop, and the new call waits
        // for the next release.
        var now = held.ToList();
        held.Clear();
        foreach (var (c, r) in now) Complete(c, r);
    }

    public int HeldCount => held.Count;
    // Held calls are a slow network, not a busy one: the headless host must not wait for them.
    public int InFlight => 0;
    /// <summary>
    /// Returns true at once even while calls are held, because only the test can let those go.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout) => true;
    public void Dispose() { }

    /// <summary>
    /// Evaluated lazily over Sent, held calls included; take a copy before stepping the game if the
    /// result must not grow.
    /// </summary>
    public IEnumerable<WebCall> To(string endpoint) => Sent.Where(c => Endpoint(c.Url) == endpoint);
    public int Count(string endpoint) => To(endpoint).Count();

    /// <summary>
    /// Builds the array form of a reply: status "1", a message, the payload at index 2, then the
    /// extras from index 3 on.
    /// </summary>
    public static Reply Ok(object payload, params object[] extra)
    {
        var list = new List<object> { "1", "ok", payload };
        list.AddRange(extra);
        return new Reply(JsonSerializer.Serialize(list));
    }

    /// <summary>
    /// A refusal has two elements and no payload, so a reader must check the status before it
    /// reaches for index 2.
    /// </summary>
    public static Reply Status(string status) => new(JsonSerializer.Serialize(new object[] { status, "refused" }));

    public static Reply DateTimeReply(DateTime utc) => new(JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["status"] = "1", ["message"] = "ok", ["timezone"] = "Europe/Dublin",
        ["year"] = utc.Year, ["month"] = utc.Month, ["day"] = utc.Day,
        ["time"] = utc.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
    }));

    /// <summary>
    /// Serves one page from the requested offset. With 45 players and a page size of 20, offset 40
    /// gives 5 rows and next_offset 45; offset 45 then gives no rows and 45 again, which marks the
    /// end.
    /// </summary>
    private Reply Page(WebCall call)
    {
        bool champion = call.Field("is_bronze_user") == "1";
        int offset = int.Parse(call.Field("offset"), CultureInfo.InvariantCulture);
        var board = champion ? Champions : Players;
        var rows = board.Skip(offset).Take(PageSize).Select(Row).ToList();
        return new Reply(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["status"] = "1", ["message"] = "ok", ["next_offset"] = offset + rows.Count, ["rows"] = rows,
        }));
    }

    /// <summary>
    /// Fields are found by position, so the order and the "-" fillers must stay. Numbers travel as
    /// strings. The default picture address is absolute, which leads its request to the "picture"
    /// route.
    /// </summary>
    public static object[] Row(FakePlayer p) => new object[]
    {
        p.Id, p.Name, "-", p.Score.ToString(CultureInfo.InvariantCulture), p.Level.ToString(CultureInfo.InvariantCulture), "-",
        p.ChampionScore.ToString(CultureInfo.InvariantCulture), p.ChampionLevel.ToString(CultureInfo.InvariantCulture),
        p.Picture ?? "http://pictures.test/" + p.Id + ".png", p.Gift,
    };

    /// <summary>A whole profile reply as the server sends it; every member present.</summary>
    public static Dictionary<string, object> Profile(string isChange = null, int key = 9, int coins = 500, int gems = 40, int userScore = 100, int bronzeScore = 777)
    {
        var p = new Dictionary<string, object>();
        // Left out when null, so a test can tell a reply without this member from one that says
        // "0".
        if (isChange != null) p["is_change"] = isChange;
        p["user_id"] = BoardKit.UserId;
        p["user_score"] = userScore.ToString(CultureInfo.InvariantCulture);
        p["user_level"] = "3";
        p["is_bronze_user"] = "0";
        p["bronze_user_score"] = bronzeScore.ToString(CultureInfo.InvariantCulture);
        p["bronze_user_level"] = "2";
        p["key"] = key.ToString(CultureInfo.InvariantCulture);
        p["coins"] = coins.ToString(CultureInfo.InvariantCulture);
        p["gems"] = gems.ToString(CultureInfo.InvariantCulture);
        p["control_sensity_slider"] = "1";
        p["sound_volume"] = "0.5";
        p["car_selected"] = "1";
        for (int n = 1; n <= 10; n++)
        {
            // The key changes with the car number: car4_unlocked, but car5_unblocked. Only car 1
            // starts with "1".
            p[n <= 4 ? $"car{n}_unlocked" : $"car{n}_unblocked"] = n == 1 ? "1" : "0";
            for (int u = 1; u <= 4; u++) p[$"car{n}_upgrade{u}"] = "0";
            p[$"car{n}_color"] = "1";
        }
        foreach (var k in new[] { "boost_upgrade", "doubleshoot_upgrade", "magnet_upgrade", "scoremultiplier_upgrade", "repair_upgrade" }) p[k] = "0";
        foreach (var k in new[] { "free_head_start_count", "free_power_timer_count", "free_kill_score_count", "daily_challenge_day", "mission_index" }) p[k] = "1";
        for (int i = 1; i <= 3; i++) { p[$"mission_counter{i}"] = "0"; p[$"mission_complete_part{i}"] = "0"; }
        foreach (var k in new[] { "acm_professional_driver_counter", "acm_roadwarrior_counter", "acm_roadwarrior", "acm_thecollector_counter",
                     "acm_thecollector", "acm_defensivedriving_counter", "acm_defensivedriving", "acm_globetrotter_counter", "acm_globetrotter" }) p[k] = "0";
        return p;
    }
}

/// <summary>
/// A booted game whose network is <see cref="BoardFakes"/>, logged in (or not), on its main menu
/// with the tutorial done. The menu start-up has run once against the fake when the kit is ready.
/// </summary>
public sealed class BoardKit : IDisposable
{
    /// <summary>
    /// Profile replies carry the same UserId, and the fake's ServerToken starts as the same Token
    /// that a logged-in kit stores, so the two sides agree until a test changes one.
    /// </summary>
    public const string UserId = "u-self", Token = "tok-self", FbId = "fb-self";
    /// <summary>
    /// The kind is unspecified, so ToUniversalTime reads it as local time and the UTC value depends
    /// on the machine's time zone.
    /// </summary>
    public static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    public GameSession S { get; }
    public BoardFakes Net { get; } = new();
    public UIHandler Hub => S.Hub;

    public BoardKit(bool loggedIn = true, int players = 0, bool reachable = true, Action<BoardFakes> setUp = null, int highScore = 0, bool bot = false)
    {
        S = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 5, Clock = Noon, Bot = bot });
        S.World.Web = Net;
        S.World.InternetReachable = reachable;
        ProfileStore.WriteInt("HelpScreen", 6);
        ProfileStore.WriteInt("highScore", highScore);
        if (loggedIn)
        {
            ProfileStore.WriteText("username", "Me");
            ProfileStore.WriteText("user_id", UserId);
            ProfileStore.WriteText("fbID", FbId);
            ProfileStore.WriteText("device_token", Token);
        }
        // Scores fall by 100 from 10,000, so the list is already ranked: p1 has 10,000, p2 9,900
        // and p3 9,800.
        for (int i = 0; i < players; i++) Net.Players.Add(new FakePlayer("p" + (i + 1), "Driver " + (i + 1), 10_000 - i * 100));
        // Runs after the players are added and before Settle steps any frames, so it can replace
        // both routes and players in time for them.
        setUp?.Invoke(Net);
        // Without the bot nobody drives, so the enemy generator is switched off for tests that
        // stay on the menu.
        if (!bot && Hub.mainEnemyGenerator != null) Hub.mainEnemyGenerator.gameObject.SetActive(false);
        Settle();
    }

    /// <summary>A few frames: enough for every chained request of the menu to be answered and applied.</summary>
    public void Settle(int frames = 8) => S.Host.Step(frames);

    /// <summary>
    /// Row parts are reached by child index: 0 is the rank, 2 the name and 5 the gift button. A
    /// change in the row's layout must be followed here.
    /// </summary>
    public UIText Child(GameObject row, int i) => row.transform.GetChild(i).gameObject.GetComponent<UIText>();
    public string Rank(GameObject row) => Child(row, 0).text;
    public string Name(GameObject row) => Child(row, 2).text;
    public UIButton Gift(GameObject row) => row.transform.GetChild(5).gameObject.GetComponent<UIButton>();
    public UIButton Tab(int i) => Hub.scrollViewBGImage.transform.GetChild(i).gameObject.GetComponent<UIButton>();
    public UIButton Play => Hub.menuPlayButton;

    /// <summary>Scrolls the board to its end, frame by frame, as a wheel would.</summary>
    public void ScrollToEnd(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            // One frame is stepped after each move so that the game can react to the new position
            // before the next one.
            Hub.scrollRect.ScrollBy(400);
            S.Host.Step();
        }
    }

    public void Dispose() => S.Dispose();
}
