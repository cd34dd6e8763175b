using System.Net.Http.Json;
using System.Text.Json;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Server;
using Lanefire.Shell;
using Xunit;
using GameBackend = Lanefire.Online.Backend;

namespace Lanefire.Tests.Online;

/// <summary>The server's clock follows the game's simulated one, so the upload's clock check agrees.</summary>
internal sealed class GameClockTime : TimeProvider
{
    /// <summary>
    /// The clock of the install the rig booted last; before the first boot, noon of the test day.
    /// Never another test's world: a sign-up on a far-off clock would hand out an expired token.
    /// </summary>
    public IClock Source;

    public override DateTimeOffset GetUtcNow() =>
        new(DateTime.SpecifyKind(Source?.UtcNow ?? BoardKit.Noon.ToUniversalTime(), DateTimeKind.Utc));
}

/// <summary>
/// Several installs, one after another, against one real server in-process: each has its own data
/// folder and account, signs in, logs in to the game, uploads and reads the boards.
/// </summary>
public sealed class ServerRig : IAsyncDisposable
{
    public LanefireServer Server { get; private set; }
    private readonly string root = Path.Combine(Path.GetTempPath(), "lf-boards-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new();
    private readonly Dictionary<string, (string id, string token)> accounts = new();
    private readonly GameClockTime clock = new();

    public static async Task<ServerRig> StartAsync()
    {
        var rig = new ServerRig();
        rig.Server = await LanefireServer.StartAsync(new ServerOptions
        {
            DataDir = Path.Combine(rig.root, "server"), Clock = rig.clock, Quiet = true, LatestVersion = "1.0",
        });
        rig.http.BaseAddress = rig.Server.BaseAddress;
        return rig;
    }

    private async Task<(string id, string token)> Account(string name)
    {
        if (accounts.TryGetValue(name, out var a)) return a;
        var reply = await http.PostAsync("/id/signup", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name, ["email"] = name.ToLowerInvariant() + "@drivers.test", ["password"] = "secret-" + name,
        }));
        var body = await reply.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(body);
        Assert.True(doc.RootElement.TryGetProperty("access_token", out _), body);
        a = (doc.RootElement.GetProperty("id").ToString(), doc.RootElement.GetProperty("access_token").GetString());
        accounts[name] = a;
        return a;
    }

    /// <summary>Boots <paramref name="name"/>'s install (its own folder, kept between boots) and logs it in the first time.</summary>
    public async Task<GameSession> Boot(string name, int highScore = -1, int botSeed = 0)
    {
        var (id, token) = await Account(name);
        var s = GameSession.Boot(new GameOptions
        {
            Headless = true, DataDir = Path.Combine(root, name), Seed = botSeed == 0 ? 7 : botSeed, Clock = BoardKit.Noon, Bot = botSeed != 0,
        });
        clock.Source = s.World.Clock;
        s.World.Web = new HttpWebTransport(() => Task.FromResult(Server.BaseAddress));
        s.World.InternetReachable = true;
        GameBackend.AccessToken = token;
        ProfileStore.WriteInt("HelpScreen", 6);
        if (!ProfileStore.HasEntry("user_id"))
        {
            ProfileStore.WriteText("fbID", id);
            ProfileStore.WriteText("device_token", "device-" + name);
            var picture = new PixelImage(32, 32);
            Array.Fill(picture.Pixels, 0xff2255ccu);
            var login = GameBackend.Send(GameBackend.LoginWithFb(name, 1, PngCodec.Encode(picture), id, name + "@drivers.test"));
            while (!login.isDone) Thread.Sleep(5);
            using var reply = BackendReply.Read(login);
            Assert.True(reply.Ok, login.text);
            Assert.True(reply.TryAt(2, out var payload));
            Assert.True(ProfileReply.TryRead(payload, out var profile, out var fault), fault);
            profile.Apply(s.Hub, true, name, "", id);
        }
        if (highScore >= 0) ProfileStore.WriteInt("highScore", highScore);
        s.Host.Step(10);
        return s;
    }

    public static void Upload(GameSession s)
    {
        s.Hub.StartCoroutine(s.Hub.UpdateUser());
        s.Host.Step(12);
    }

    public async ValueTask DisposeAsync()
    {
        GameBackend.AccessToken = null;
        await Server.StopAsync();
        http.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

public class BoardsEndToEndTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string[] Names(GameSession s) => s.Hub.BoardRows.Select(r => r.transform.GetChild(2).gameObject.GetComponent<UIText>().text).ToArray();

    [Fact]
    public async Task UploadsRankInstallsAndAGiftArrivesExactlyOnce()
    {
        await using var rig = await ServerRig.StartAsync();

        using (var ada = await rig.Boot("Ada", highScore: 500))
        {
            ServerRig.Upload(ada);
            Assert.Equal(1, BoardStats.Uploads);
            Assert.Equal(new[] { "Ada" }, Names(ada));
            var own = ada.Hub.BoardRows[0];
            Assert.True(own.transform.GetChild(6).gameObject.ActiveSelf);
            Assert.Equal("500", own.transform.GetChild(4).GetChild(0).gameObject.GetComponent<UIText>().text);
            Assert.Equal(1, BoardStats.PicturesShown);
        }

        using (var bob = await rig.Boot("Bob", highScore: 300))
        {
            ServerRig.Upload(bob);
            Assert.Equal(new[] { "Ada", "Bob" }, Names(bob));
            Assert.Equal("2", bob.Hub.BoardRows[1].transform.GetChild(0).gameObject.GetComponent<UIText>().text);
            Assert.Equal("Ada", ProfileStore.ReadText("topUserName"));
            Assert.Equal(new[] { "Ada" }, bob.Hub.leaderboardPlayerList.Select(p => p.name));
            // The server's banner came up over the menu at start-up; it goes with its close button.
            Assert.True(bob.Hub.giftBannerImageObj.ActiveSelf);
            Assert.True(bob.Click(bob.Hub.giftBannerImageObj.transform.Find("CloseButton").gameObject));
            Assert.False(bob.Hub.giftBannerImageObj.ActiveSelf);
            int keys = ProfileStore.ReadInt("key", 6);
            var gift = bob.Hub.BoardRows[0].transform.GetChild(5).gameObject;
            Assert.True(gift.GetComponent<UIButton>().interactable);
            bob.Host.Step();
            Assert.True(bob.Click(gift));
            bob.Host.Step(5);
            Assert.Equal(1, BoardStats.GiftsSent);
            Assert.False(gift.GetComponent<UIButton>().interactable);
            Assert.Equal(keys, ProfileStore.ReadInt("key", 6));
            // Rebuilt rows follow the server's word: Bob has given Ada today's key.
            bob.Hub.FreshLeaderboardFetch();
            bob.Host.Step(10);
            Assert.False(bob.Hub.BoardRows[0].transform.GetChild(5).gameObject.GetComponent<UIButton>().interactable);
        }

        using (var ada = await rig.Boot("Ada"))
        {
            int keys = ProfileStore.ReadInt("key", 6);
            Assert.Equal(1, BoardStats.GiftsReceived);
            var popUp = ada.Hub.topPopUpPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();
            Assert.Equal("Gifted key from Bob", popUp.text);
            Assert.Equal(keys.ToString(), ada.Hub.keyTopBarText.text);
            ada.Hub.MenuStartUp();
            ada.Host.Step(10);
            Assert.Equal(keys, ProfileStore.ReadInt("key", 6));
            Assert.Equal(1, BoardStats.GiftsReceived);
        }
    }

    [Fact]
    public async Task JoiningTheChampionsPutsThePlayerOnTheChampionBoard()
    {
        await using var rig = await ServerRig.StartAsync();
        using var cy = await rig.Boot("Cy", highScore: 800);
        cy.Hub.LeaderboardPanelBronzeButton();
        cy.Host.Step(10);
        Assert.True(cy.Hub.bronzePurchaseConfirmationPanel.ActiveSelf);
        Assert.Equal("You are not register as champion", cy.Hub.BoardInfoText);
        cy.Hub.BronzePurchaseConfirmationPanelYesButton();
        cy.Host.Step(15);
        Assert.Equal(new[] { "Cy" }, Names(cy));
        Assert.Equal("800", cy.Hub.BoardRows[0].transform.GetChild(4).GetChild(0).gameObject.GetComponent<UIText>().text);
        Assert.False(cy.Hub.IsFriendsLeaderboardShown());
    }

    /// <summary>
    /// Three autopilot installs take turns against one server: each plays runs (uploading its results,
    /// giving keys from the board), then all boot once more to collect. Every key given arrives once,
    /// and the board's leader shows the best uploaded score.
    /// </summary>
    [Fact]
    public async Task ThreeAutopilotInstallsShareOneServer()
    {
        await using var rig = await ServerRig.StartAsync();
        string[] names = { "Ana", "Ben", "Cleo" };
        int sent = 0, received = 0, uploads = 0, best = 0;
        foreach (var name in names) using (var s = await rig.Boot(name)) { } // all three on the board before anyone plays
        for (int round = 1; round <= 2; round++)
            for (int i = 0; i < names.Length; i++)
            {
                using var s = await rig.Boot(names[i], botSeed: round * 10 + i + 1);
                s.Bot.RunLimit = 2;
                s.Host.Run(2400, () => s.Bot.Done);
                Assert.True(s.Bot.Done, names[i] + " round " + round + ": " + s.Bot.RunsFinished + " runs");
                s.Host.Step(30); // the last result's upload (clock, account, profile) finishes
                (sent, received, uploads) = (sent + BoardStats.GiftsSent, received + BoardStats.GiftsReceived, uploads + BoardStats.Uploads);
                best = Math.Max(best, ProfileStore.ReadInt("highScore"));
            }
        var leaders = new List<string>();
        foreach (var name in names)
        {
            using var s = await rig.Boot(name);
            received += BoardStats.GiftsReceived;
            leaders.Add(s.Hub.BoardRows[0].transform.GetChild(4).GetChild(0).gameObject.GetComponent<UIText>().text);
            Assert.Equal(names.Length, s.Hub.BoardRowCount);
        }
        output.WriteLine($"multi-install: keys given {sent}, keys received {received}, uploads {uploads}, best high score {best}, board leaders {string.Join(" ", leaders)}");
        Assert.True(uploads >= 12, uploads + " uploads"); // one per result, more when one joins the champions
        Assert.True(sent > 0, "no keys given");
        Assert.Equal(sent, received);
        Assert.All(leaders, l => Assert.Equal(best.ToString(), l));
    }
}
