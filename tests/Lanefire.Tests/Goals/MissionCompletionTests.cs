/*
 * Drives the mission chain to the end of a set and looks at what follows: the gem payment, the
 * move to the next set, the wrap to set 1 and the pop-ups. Each test boots a session, writes the
 * chain state straight into ProfileStore through AtSet, then calls the mission manager. State has
 * to be written after Boot and before the manager call, because the manager works from the stored
 * values.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class MissionCompletionTests
{
    /// <summary>
    /// Keeps the current set number and marks its three slots done; AtSet also zeroes the counters,
    /// so the check runs on flags alone.
    /// </summary>
    private static void FinishCurrentSet(GameSession s)
    {
        AtSet(Set, new[] { "yes", "yes", "yes" });
        s.Missions().MissionCompletionCheck();
    }

    [Fact]
    public void FinishedSetPaysGemsAndStartsTheNextOneEmpty()
    {
        // Only slot 3 is open and the stored upgrade closes it. No gems were written, so the
        // balance is the default 25 plus 3 for set 3, giving 28.
        using var s = Boot();
        AtSet(3, new[] { "yes", "yes", "no" }, new[] { 1, 10, 0 });
        ProfileStore.WriteInt("Car1_Upgrade4", 1);
        s.Missions().UpgradeCheck();
        Assert.Equal(28, ProfileStore.ReadInt("gems", 25));
        Assert.Equal("28", s.Hub.gemsTopBarText.text);
        Assert.Equal(4, Set);
        Assert.Equal(new[] { "no", "no", "no" }, new[] { Flag(1), Flag(2), Flag(3) });
        Assert.Equal(new[] { 0, 0, 0 }, new[] { Counter(1), Counter(2), Counter(3) });
        Assert.Equal("Mission 3 Completed", s.Queued()[^1]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(49, 10)]
    public void SetRewardIsItsNumberCappedAtTen(int set, int gems)
    {
        using var s = Boot();
        ProfileStore.WriteInt("gems", 100);
        AtSet(set, new[] { "yes", "yes", "yes" });
        s.Missions().MissionCompletionCheck();
        Assert.Equal(100 + gems, ProfileStore.ReadInt("gems", 25));
    }

    [Theory]
    [InlineData("yes", "x", "yes", true)]
    [InlineData("yes", "no", "yes", false)]
    public void SetCompletesWhenNoFlagReadsNo(string f1, string f2, string f3, bool completes)
    {
        // A slot blocks the set only when its flag reads "no", so the odd value "x" counts as done
        // here.
        using var s = Boot();
        AtSet(8, new[] { f1, f2, f3 });
        s.Missions().MissionCompletionCheck();
        Assert.Equal(completes ? 9 : 8, Set);
    }

    /// <summary>
    /// The last set is 50, or 80 for a champion. Writing the champion flag is not enough: the
    /// fourth row still wraps at 50 because SetUpMissionPanelValue has not run since the flag
    /// changed.
    /// </summary>
    [Theory]
    // champion, panel opened first, set, next set
    [InlineData(false, true, 50, 1)]
    [InlineData(true, true, 50, 51)]
    [InlineData(true, true, 80, 1)]
    [InlineData(true, false, 50, 1)]
    public void ChainWrapsAfterItsLastSet(bool champion, bool panelOpened, int set, int next)
    {
        using var s = Boot();
        ProfileStore.WriteText("BronzeEnable", champion ? "yes" : "no");
        AtSet(set);
        if (panelOpened) s.Missions().SetUpMissionPanelValue();
        FinishCurrentSet(s);
        Assert.Equal(next, Set);
    }

    [Fact]
    public void PopUpsShowOneAtATimeInArrivalOrder()
    {
        using var s = Boot();
        // Ten coins and five kills finish slots 1 and 2; slot 3 stays open, so no set completion
        // text joins the queue.
        AtSet(1);
        s.Missions().CollectCoin(10);
        s.Missions().DestroyEnemie(Thing("a"));
        for (int i = 0; i < 4; i++) s.Missions().DestroyEnemie(Thing("b"));
        var popUp = s.Missions().missionCompletionPanelObj;
        var text = popUp.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();
        Assert.Equal(2, s.Queued().Count);

        s.Host.Step();
        Assert.True(popUp.ActiveSelf);
        Assert.Equal("Collect 10 Coins Done", text.text);
        s.Host.Advance(1.0);
        Assert.Equal("Collect 10 Coins Done", text.text);   // the second waits for the first to hide
        s.Host.Advance(2.0);
        Assert.Equal("Destroy 5 Enemies", text.text);
        s.Host.Advance(3.0);
        Assert.False(popUp.ActiveSelf);
        Assert.Empty(s.Queued());
    }
}
