using Lanefire.Tools.HostilePosts;

namespace Lanefire.Server.Tests;

/// <summary>Connection floods against the caps (tools/HostilePosts --flood runs 50,000 attempts with the defaults).</summary>
public class FloodTests
{
    [Theory]
    [InlineData(4)]  // per-address caps bind: 4 × 100 stay under the total
    [InlineData(20)] // the total cap binds
    public async Task AFloodOfIdleConnectionsIsRefusedPastTheCapsAndAnotherClientIsStillAnswered(int addresses)
    {
        var r = await ConnectionFlood.RunAsync(attempts: 3000, addresses, hold: 3000, o =>
        {
            o.MaxConnections = 500;
            o.MaxConnectionsPerAddress = 100;
        }, maxWall: TimeSpan.FromSeconds(60));
        Assert.True(r.Opened > 2000, r.Figures());
        Assert.True(r.ServerOpenAtPeak <= Math.Min(500, addresses * 100 + 1), r.Figures());
        if (addresses * 100 < 500) Assert.True(r.RefusedPerAddress > 0, r.Figures());
        Assert.True(r.OtherRequests > 0 && r.OtherFailed == 0, r.Figures());
        Assert.True(r.ServerUp, r.Figures());
    }
}
