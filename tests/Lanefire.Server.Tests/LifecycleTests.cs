namespace Lanefire.Server.Tests;

public class LifecycleTests
{
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ARestartKeepsEverythingAndABusyPortFailsClearly(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await kit.Upload(ada, id, "dev", score: 321, profile: new Dictionary<string, string> { ["gems"] = "77" })).Ok);
        var port = kit.Server.BaseAddress.Port;

        // A second server on the same port and store refuses to start and leaves the first serving.
        var busy = new ServerOptions { DataDir = kit.DataDir, ConnectionString = kit.ConnectionString, Urls = $"http://127.0.0.1:{port}", Clock = kit.Clock };
        await Assert.ThrowsAnyAsync<IOException>(() => LanefireServer.StartAsync(busy));
        Assert.True((await kit.Post("fbid_exist", ada.Token, ("fbid", ada.Id))).Ok);

        // Same store, a new server: migrations find the schema current, the data is all there.
        await kit.RestartAsync();
        var login = await kit.Login(ada, "dev");
        Assert.Equal((id, "77", "321"), (login["user_id"], login["gems"], login["user_score"]));
    }
}
