/*
 * Drives the achievements panel in a booted session. A test writes progress and tier counters to
 * ProfileStore, opens the panel through the hub's button, then reads back the store and the row's
 * widgets. Opening is the step that pays a reached tier, so a test that needs the following tier
 * on screen closes and opens the panel again.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Goals;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class AchievementTests
{
    /// <summary>
    /// Rows are found by child index, as are the texts, gauge and stars in the helpers below, so
    /// reordering the panel's children breaks these tests: 0 is the driver row, 1 Road Warrior, 4
    /// Globetrotter.
    /// </summary>
    private static Transform Row(GameSession s, int i) => s.Hub.achievementsPanel.GetComponent<AchivementManager>().contentParent.transform.GetChild(i);
    private static string Description(GameSession s, int i) => Row(s, i).GetChild(2).gameObject.GetComponent<UIText>().text;
    private static string Reward(GameSession s, int i) => Row(s, i).GetChild(3).GetChild(1).gameObject.GetComponent<UIText>().text;
    private static GameObject Gauge(GameSession s, int i) => Row(s, i).GetChild(4).gameObject;
    private static int StarsOn(GameSession s, int i)
    {
        var on = Resources.LoadSprite("ui/star");
        int n = 0;
        // Child 0 of the star holder is skipped; the three stars are children 1 to 3.
        for (int k = 1; k <= 3; k++) if (Row(s, i).GetChild(0).GetChild(k).gameObject.GetComponent<UIImage>().sprite == on) n++;
        return n;
    }

    private static void Open(GameSession s)
    {
        s.Hub.LeaderboardPanelAchievementsButton();
        Assert.True(s.Hub.achievementsPanel.ActiveSelf);
    }

    private static void Reopen(GameSession s)
    {
        s.Hub.AchievementsPanelDoneButton();
        Open(s);
    }

    [Fact]
    public void AFinishedProgressOfMinusOneIsNotOverwrittenByTheHighScoreCopy()
    {
        using var s = Boot();
        // The score of 150000 would reach the first tier, as the driver test below shows, so a
        // copy over the -1 would change both entries.
        ProfileStore.WriteInt("Acm_ProfessionalDriver", -1);
        ProfileStore.WriteInt("highScore", 150000);
        Open(s);
        Assert.Equal(-1, ProfileStore.ReadInt("Acm_ProfessionalDriver"));
        Assert.Equal(0, ProfileStore.ReadInt("Acm_ProfessionalDriverCounter"));
    }

    [Fact]
    public void ReachedTierPaysOnceAndMovesToTheNext()
    {
        using var s = Boot();
        ProfileStore.WriteInt("Acm_RoadWarrior", 25000);
        Open(s);
        // A purse not yet written reads as 25 gems, and the first tier adds 25.
        Assert.Equal(50, ProfileStore.ReadInt("gems", 25));
        Assert.Equal("50", s.Hub.gemsTopBarText.text);
        Assert.Contains("Road Warrior\nGet 25 gems", s.Hub.topPopUpAnimationList);
        // Progress restarts at zero once paid, which is why reopening does not pay again.
        Assert.Equal(0, ProfileStore.ReadInt("Acm_RoadWarrior"));
        Assert.Equal(1, ProfileStore.ReadInt("Acm_RoadWarriorCounter"));
        Assert.Equal("Destroy 25000 Enemies", Description(s, 1));   // the row shows the old tier until reopened

        Reopen(s);
        Assert.Equal("Destroy 75000 Enemies", Description(s, 1));
        Assert.Equal("50", Reward(s, 1));
        Assert.Equal(50, ProfileStore.ReadInt("gems", 25));
    }

    /// <summary>
    /// Stars are the tier divided by three, rounded down: 8 gives 2. At tier 9 the achievement is
    /// finished, and its gauge and description disappear.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void StarsShowEveryThreeTiersDone(int tier, int stars)
    {
        using var s = Boot();
        ProfileStore.WriteInt("Acm_GlobetrotterCounter", tier);
        Open(s);
        Assert.Equal(stars, StarsOn(s, 4));
        Assert.Equal(tier < 9, Gauge(s, 4).ActiveSelf);
        Assert.Equal(tier < 9, Row(s, 4).GetChild(2).gameObject.ActiveSelf);
    }

    [Fact]
    public void DriverProgressIsTheHighScoreCopiedAtEachOpening()
    {
        using var s = Boot();
        ProfileStore.WriteInt("highScore", 150000);
        Open(s);
        Assert.Equal(50, ProfileStore.ReadInt("gems", 25));
        Assert.Equal(1, ProfileStore.ReadInt("Acm_ProfessionalDriverCounter"));
        // The copy brings 150000 back, but the second tier asks for 300000, so the gems stay at
        // 50.
        Reopen(s);
        Assert.Equal(150000, ProfileStore.ReadInt("Acm_ProfessionalDriver"));
        Assert.Equal("Beat Score of 300000", Description(s, 0));
        Assert.Equal(50, ProfileStore.ReadInt("gems", 25));
    }

    [Fact]
    public void FarBeyondSeveralTargetsStillPaysOneTierPerOpening()
    {
        using var s = Boot();
        ProfileStore.WriteInt("Acm_DefensiveDrivingCounter", 2);
        ProfileStore.WriteInt("Acm_DefensiveDriving", 1_000_000);
        Open(s);
        // The third tier, counter 2, pays 75 on top of the starting 25. The second opening leaves
        // the counter at 3, so the surplus progress is not carried over.
        Assert.Equal(25 + 75, ProfileStore.ReadInt("gems", 25));
        Assert.Equal(3, ProfileStore.ReadInt("Acm_DefensiveDrivingCounter"));
        Reopen(s);
        Assert.Equal(3, ProfileStore.ReadInt("Acm_DefensiveDrivingCounter"));
    }
}
