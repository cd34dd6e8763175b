/*
 * Covers how a game picks its server, from the command line or from the data folder's setting, and
 * what the booted world then reports. Bad input is treated differently by source: the command line
 * refuses it with an error, while the setting reads as null. The last tests boot a session to see
 * which web transport it got and whether it counts as online.
 */
using Lanefire.App;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Xunit;

namespace Lanefire.Tests.Platform.Online;

/// <summary>Which server a boot talks to, and whether the device counts as online.</summary>
public class OnlineSetupTests
{
    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080" }, "http://127.0.0.1:8080", false)]
    [InlineData(new[] { "--server", "https://games.example.org" }, "https://games.example.org", false)]
    [InlineData(new[] { "--offline" }, null, true)]
    public void TheCommandLineNamesAServerOrGoesOffline(string[] args, string server, bool offline)
    {
        var o = GameOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(server, o.Server);
        Assert.Equal(offline, o.Offline);
    }

    /// <summary>
    /// One case for each rule: a scheme other than http or https, no scheme at all, and a user name
    /// and password inside the address.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8080")]
    [InlineData("http://user:pw@127.0.0.1:8080")]
    public void AServerThatIsNotAPlainWebAddressIsRefused(string url)
    {
        // A refusal is a null result plus an error that names the option at fault.
        Assert.Null(GameOptions.Parse(new[] { "--server", url }, out var error));
        Assert.Contains("--server", error);
    }

    /// <summary>
    /// A wrong scheme, a value that is not a string and text that is not JSON all give null without
    /// throwing, so a damaged file cannot stop a launch.
    /// </summary>
    [Theory]
    [InlineData("{\"server\":\"http://10.0.0.5:8080\"}", "http://10.0.0.5:8080")]
    [InlineData("{\"server\":\"file:///etc/passwd\"}", null)]
    [InlineData("{\"server\":42}", null)]
    [InlineData("not json", null)]
    public void TheDataFoldersServerSettingIsReadOrIgnored(string text, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("lanefire-setting").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, ServerSetting.FileName), text);
            Assert.Equal(expected, ServerSetting.Read(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The IPv6 case keeps its brackets because Uri.Host returns it that way.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", true)]
    [InlineData("games.example.org", false)]
    [InlineData("203.0.113.9", false)]
    public void AServerOnThisMachineIsAlwaysReachable(string host, bool local) => Assert.Equal(local, Reachability.IsThisMachine(host));

    [Fact]
    public void OfflineReportsNoReachabilityEvenWithAServerGiven()
    {
        // Offline wins over a server given in the same options.
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Server = "http://127.0.0.1:9", Offline = true });
        Assert.False(s.World.InternetReachable);
        Assert.IsType<NoNetworkTransport>(s.World.Web);
        // The address is on this machine, which would otherwise count as reachable, so only the
        // offline flag can make this false.
        Assert.False(Reachability.Check(new Uri("http://127.0.0.1:9"), offline: true));
    }

    [Fact]
    public void AGivenServerIsReachedOverHttpAndCountsAsOnline()
    {
        // The test starts no server on this port: being online here depends on the host being this
        // machine, not on an answer from it.
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Server = "http://127.0.0.1:9" });
        Assert.True(s.World.InternetReachable);
        Assert.IsType<HttpWebTransport>(s.World.Web);
    }
}
