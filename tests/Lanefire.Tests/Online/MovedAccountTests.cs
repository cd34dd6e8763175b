using System.Diagnostics;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform;
using Lanefire.Server;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// One account on two installs of one server, taken back and forth while both play: each run either
/// reaches the server or the player is told on screen why not, no currency appears that was not
/// earned, and what a login replaced is kept aside.
/// </summary>
public sealed class MovedAccountTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("lanefire-moved").FullName;
    private readonly GameClockTime clock = new();
    private LanefireServer server;

    public async Task InitializeAsync() =>
        server = await LanefireServer.StartAsync(new ServerOptions { DataDir = Path.Combine(root, "server"), Clock = clock, Quiet = true });

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private GameSession Install(string name)
    {
        var s = LoginKit.Boot(server: server.BaseAddress.ToString(), dataDir: Path.Combine(root, name));
        clock.Source = s.World.Clock;
        return s;
    }

    private static bool Wait(GameSession s, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20)) { s.Host.Step(); Thread.Sleep(2); }
        return done();
    }

    /// <summary>A run's worth of coins, then its upload: true when the server took it, false when the player was told it did not.</summary>
    private static bool PlayAndUpload(GameSession s, int coins)
    {
        ProfileStore.WriteInt("coins", ProfileStore.ReadInt("coins") + coins);
        int uploads = BoardStats.Uploads;
        s.Hub.StartCoroutine(s.Hub.UpdateUser());
        Assert.True(Wait(s, () => BoardStats.Uploads > uploads || s.Hub.logINPanel.ActiveSelf), "the upload neither landed nor was refused on screen");
        if (BoardStats.Uploads > uploads) return true;
        Assert.Equal(UIHandler.AccountMovedText, s.Hub.LoginMessageText.text);
        return false;
    }

    private static void SignIn(GameSession s, bool takeOver)
    {
        Assert.True(Wait(s, () => ProfileStore.HasEntry("device_token")));
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        screen.emailField.text = "";
        s.TypeInto(screen.emailField, "robin@lanefire.test");
        s.TypeInto(screen.passwordField, "secret12");
        Assert.True(s.Click(screen.signInButton.gameObject));
        if (takeOver)
        {
            Assert.True(Wait(s, () => s.Hub.logoutPanel.ActiveSelf), "no takeover question");
            var question = s.Hub.logoutPanel.GetComponentsInChildren<UIText>().Select(t => t.text).Single(t => t.Contains("another device"));
            Assert.Contains("not saved online yet is not carried over", question);
            Assert.True(s.Click(s.Hub.logoutPanel.transform.Find("MoveButton")?.gameObject ?? Find(s.Hub.logoutPanel, "MoveButton")));
        }
        Assert.True(Wait(s, () => !s.Hub.logINPanel.ActiveSelf && ProfileStore.HasEntry("username")), "the login never finished: " + s.Hub.LoginMessageText.text);
    }

    private static GameObject Find(GameObject root, string name)
    {
        foreach (var t in root.transform.Children)
        {
            if (t.gameObject.name == name) return t.gameObject;
            if (Find(t.gameObject, name) is GameObject g) return g;
        }
        return null;
    }

    private int ServerCoins(GameSession s)
    {
        var call = Lanefire.Online.Backend.Send(Lanefire.Online.Backend.LoginWithFb("A", 1, null, ProfileStore.ReadText("fbID"), "x@lanefire.invalid"));
        Assert.True(Wait(s, () => call.isDone));
        using var doc = JsonDocument.Parse(call.text);
        return int.Parse(doc.RootElement.GetProperty("data").GetProperty("coins").GetString());
    }

    private string[] Replaced(string install) => Directory.GetFiles(Path.Combine(root, install), "profile.json.replaced-*");

    [Fact]
    public void AnAccountTakenBackAndForthLosesNoRunSilentlyAndMakesNoCoins()
    {
        int earned = 0;
        using (var a = Install("a"))
        {
            a.SignUp("Robin", "robin@lanefire.test", "secret12");
            Assert.True(Wait(a, () => !a.Hub.logINPanel.ActiveSelf));
            earned = ProfileStore.ReadInt("coins"); // the account's starting coins
            Assert.True(PlayAndUpload(a, 100)); earned += 100;
        }
        for (int round = 0; round < 3; round++)
        {
            // The other install takes the account: the server's copy replaces its own, which is kept aside.
            using (var b = Install("b"))
            {
                int before = Replaced("b").Length;
                bool loggedIn = ProfileStore.HasEntry("username");
                if (loggedIn) Assert.False(PlayAndUpload(b, 40)); // still signed in from its last turn: told, not lost in silence
                SignIn(b, takeOver: true);
                Assert.Equal(before + 1, Replaced("b").Length);
                Assert.True(PlayAndUpload(b, 10)); earned += 10;
                Assert.Equal(ProfileStore.ReadInt("coins"), ServerCoins(b));
            }
            using (var a = Install("a"))
            {
                int before = Replaced("a").Length;
                // A plays on, unaware: its run's upload finds the account gone, and it is told so on screen.
                Assert.True(Wait(a, () => a.Hub.BoardInfoText != "loading..."));
                if (ProfileStore.HasEntry("username")) Assert.False(PlayAndUpload(a, 25));
                else Assert.Equal(UIHandler.AccountMovedText, a.Hub.LoginMessageText.text);
                int unsaved = ProfileStore.ReadInt("coins");
                SignIn(a, takeOver: true);
                // What the login replaced, the coins that never reached the server included, is kept aside.
                Assert.Equal(before + 1, Replaced("a").Length);
                var kept = Replaced("a").OrderBy(f => File.GetLastWriteTimeUtc(f)).Last();
                using (var doc = JsonDocument.Parse(File.ReadAllText(kept)))
                    Assert.Equal(unsaved, doc.RootElement.GetProperty("entries").GetProperty("coins").GetProperty("value").GetInt32());
                Assert.True(PlayAndUpload(a, 5)); earned += 5;
                // No currency appears that was not earned by runs that reached the server.
                Assert.Equal(ProfileStore.ReadInt("coins"), ServerCoins(a));
                Assert.True(ProfileStore.ReadInt("coins") <= earned, $"round {round}: {ProfileStore.ReadInt("coins")} coins of {earned} earned");
            }
        }
    }
}
