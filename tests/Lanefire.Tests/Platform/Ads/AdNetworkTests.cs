using Lanefire.Platform.Ads;
using Lanefire.Tests.Engine;
using Xunit;

namespace Lanefire.Tests.Platform.Ads;

/// <summary>The two network stand-ins on a bare world: ids in the wrong form, fills and their timing.</summary>
public class AdNetworkTests
{
    [Fact]
    public void AVeltoGameIdThatIsNotSevenDigitsLeavesTheNetworkOff()
    {
        var sim = new Sim();
        using (TestLog.ExpectErrors("seven digits")) VeltoAds.Initialize("12345x7", false);
        // Time passes before the check, so an initialisation that merely finished late would be
        // caught as well.
        sim.Advance(5);
        Assert.False(VeltoAds.isInitialized);
        Assert.False(VeltoAds.IsReady("rewardedVideo"));
        VeltoShowResult? result = null;
        VeltoAds.Show("rewardedVideo", new VeltoShowOptions { resultCallback = r => result = r });
        Assert.Null(result); // never inside the call
        sim.Step();
        Assert.Equal(VeltoShowResult.Failed, result);
        Assert.Null(HouseAdServer.Current.Showing);
    }

    [Theory]
    [InlineData("1234567", true)]
    [InlineData("123456", false)]
    [InlineData("12345678", false)]
    [InlineData("1234567\n", false)]
    [InlineData(" 1234567", false)]
    [InlineData("123\u0664567", false)] // a digit, but not one of 0-9
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AVeltoGameIdIsExactlySevenDigits(string id, bool valid)
    {
        _ = new Sim();
        // A using statement accepts null and disposes nothing, so a valid id runs with no error
        // expected.
        using (valid ? null : TestLog.ExpectErrors("seven digits")) VeltoAds.Initialize(id, false);
        Assert.Equal(valid, VeltoAds.isInitialized);
    }

    /// <summary>
    /// Two of the bad ids, the one with 17 and 9 digits and the one with a leading x, are 38
    /// characters long like the valid id, so a check of length alone would let them through. The id
    /// with a slash has the form of an ad unit, not of an app.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-1234567890123456~1234567890", true)]
    [InlineData("ca-app-pub-1234567890123456/1234567890", false)]
    [InlineData("ca-app-pub-123456789012345~1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456~123456789", false)]
    [InlineData("ca-app-pub-1234567890123456~12345678901", false)]
    [InlineData("ca-app-pub-12345678901234567~123456789", false)]
    [InlineData("CA-APP-PUB-1234567890123456~1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456~1234567890\n", false)]
    [InlineData("xca-app-pub-1234567890123456~123456789", false)]
    [InlineData(null, false)]
    public void AnAdmobAppIdHasItsPrefixSixteenDigitsATildeAndTenDigits(string id, bool valid)
    {
        _ = new Sim();
        using (valid ? null : TestLog.ExpectErrors("app id is not in the form")) AdmobAds.Initialize(id);
        Assert.Equal(valid, AdmobAds.IsInitialized);
    }

    [Fact]
    public void APlacementIsReadyAfterTheLoadTimeAndAgainAfterItWasShown()
    {
        var sim = new Sim();
        var server = HouseAdServer.Current;
        VeltoAds.Initialize("1234567", false);
        // The two advances bracket the load time: not ready 0.1 s before it, ready 0.1 s after it.
        sim.Advance(server.LoadSeconds - 0.1);
        Assert.False(VeltoAds.IsReady("rewardedVideo"));
        sim.Advance(0.2);
        Assert.True(VeltoAds.IsReady("rewardedVideo"));

        VeltoAds.Show("rewardedVideo");
        Assert.False(VeltoAds.IsReady("rewardedVideo"));
        Assert.NotNull(server.Showing);
        // Covers the whole video and then a fresh load, since the placement has to fill again
        // after a showing. The 0.2 s is margin.
        sim.Advance(HouseAdServer.RewardedVideoSeconds + server.LoadSeconds + 0.2);
        Assert.Null(server.Showing);
        Assert.True(VeltoAds.IsReady("rewardedVideo"));
        Assert.Equal(1, server.ShownByPlacement["velto.rewardedVideo"]);
    }

    /// <summary>
    /// The first unit id has nine digits after the slash and fails, the second has ten and loads.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-0000000000000000~0000000000", "ca-app-pub-0000000000000000/000000000", "Invalid ad unit id")]
    [InlineData("ca-app-pub-0000000000000000~0000000000", "ca-app-pub-0000000000000000/0000000001", null)]
    public void AdmobLoadsOnlyForUnitIdsInTheirForm(string appId, string unitId, string failure)
    {
        var sim = new Sim();
        AdmobAds.Initialize(appId);
        var ad = new AdmobInterstitial(unitId);
        string failedWith = null;
        bool loaded = false;
        ad.OnAdFailedToLoad += (_, e) => failedWith = e.Message;
        ad.OnAdLoaded += (_, _) => loaded = true;
        ad.LoadAd(new AdmobRequest.Builder().Build());
        sim.Advance(HouseAdServer.Current.LoadSeconds + 0.1);
        Assert.Equal(failure, failedWith);
        // The event and the state must agree: for a good id both say loaded, for a bad one they
        // may not both do so.
        Assert.Equal(failure == null, loaded && ad.IsLoaded());

        // A destroyed interstitial is done: it cannot be shown.
        ad.Destroy();
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.Null(HouseAdServer.Current.Showing);
    }
}
