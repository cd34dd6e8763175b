using Lanefire.Tools.HostilePosts;

namespace Lanefire.Server.Tests;

/// <summary>Generated hostile requests from a player with a valid token of their own (tools/HostilePosts runs 10,000).</summary>
public class HostilePostTests
{
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task HostileRequestsGetNoServerErrorAndChangeNoOtherAccount(string store)
    {
        var r = await HostileRun.RunAsync(700, seed: 3, postgres: store == "postgres" ? ServerKit.PostgresConnection : null, maxWall: TimeSpan.FromSeconds(60));
        Assert.True(r.Requests == 700, r.Figures());
        Assert.True(r.Clean, r.Figures() + "\n" + string.Join("\n", r.Faults));
        // Every family was sent, and some of the caller's own requests went through.
        Assert.Equal(11, r.ByKind.Count);
        Assert.True(r.Accepted > 0, r.Figures());
    }

    [Fact]
    public async Task TheSnapshotSeesAChangeAnotherPlayerMakes()
    {
        var r = await HostileRun.RunAsync(20, seed: 3, alsoDuringRun: async (http, cast) =>
        {
            // Ada collects the key Cy gave her: her gift row changes, as it should when she does it.
            var poll = new HttpRequestMessage(HttpMethod.Get, HostileRequests.PathOf("sharable_user_list") + "?user_id=" + cast.VictimUsers[0]);
            poll.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", cast.VictimTokens[0]);
            await HostileRun.CallAsync(http, poll);
        });
        Assert.True(r.OtherAccountChanges > 0, r.Figures());
        Assert.False(r.Clean);
    }
}
