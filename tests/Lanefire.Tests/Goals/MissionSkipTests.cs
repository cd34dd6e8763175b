/*
 * Walks through buying a way past the current mission set: opening the confirmation, its price,
 * paying, lacking the coins, closing, and the panel's place in the guided tour. OpenSkip brings
 * the session to an open confirmation with a known set and coin balance, and most tests start from
 * there. They then press a button or call its handler and compare the stored coins, set and flags
 * with what they were before.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class MissionSkipTests
{
    private static GameObject Confirmation(GameSession s) => s.Hub.missionPanel.transform.GetChild(5).gameObject;
    /// <summary>
    /// The purchase reads its price back from this label, so the text is input to the code as well
    /// as output.
    /// </summary>
    private static UIText Price(GameSession s) => Confirmation(s).transform.GetChild(0).GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();
    private static GameObject Button(GameObject root, string name) => FindDeep(root.transform, name).gameObject;

    /// <summary>
    /// Searches depth first, the root included, and returns the first match or null. Button does
    /// not test for null, so a renamed button shows up as a null reference.
    /// </summary>
    private static Transform FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = FindDeep(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Leaves one flag at "yes" and Counter2 at 2, so a test can tell a set that was kept from one
    /// that was cleared.
    /// </summary>
    private static void OpenSkip(GameSession s, int set, int coins)
    {
        AtSet(set, new[] { "yes", "no", "no" }, new[] { 0, 2, 0 });
        ProfileStore.WriteInt("coins", coins);
        s.Hub.LeaderboardPanelMissionButton();
        Assert.True(s.Click(Button(s.Hub.missionPanel, "SkipButton")));
        Assert.True(Confirmation(s).ActiveSelf);
        s.Host.Step();   // let the overlay take part in the next frame's layout
    }

    /// <summary>
    /// The price is 1000 coins per set number, so set 5 costs 5000, and it stops rising at set 20.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(5, 5000)]
    [InlineData(20, 20000)]
    [InlineData(21, 20000)]
    [InlineData(60, 20000)]
    public void SkipPriceRisesWithTheSetUpToTwentyThousand(int set, int price)
    {
        using var s = Boot();
        OpenSkip(s, set, 0);
        Assert.Equal(price.ToString(), Price(s).text);
    }

    [Fact]
    public void PayingExactlyThePriceSkipsWithoutGemsAndRedrawsThePanel()
    {
        // The balance equals the price, the lowest that can pay, and ends at 0. Gems stay at the
        // default 25, where finishing set 5 by play would have added 5.
        using var s = Boot();
        OpenSkip(s, 5, 5000);
        Assert.True(s.Click(Button(Confirmation(s), "PayButton")));
        Assert.Equal(0, ProfileStore.ReadInt("coins"));
        Assert.Equal("0", s.Hub.coinTopBarText.text);
        Assert.Equal(25, ProfileStore.ReadInt("gems", 25));
        Assert.Equal(6, Set);
        Assert.Equal(new[] { "no", "no", "no" }, new[] { Flag(1), Flag(2), Flag(3) });
        Assert.Equal(0, Counter(2));
        Assert.False(Confirmation(s).ActiveSelf);
        Assert.Equal("6/50", s.Missions().missionParent.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text);
        var popUp = s.Missions().missionCompletionPanelObj;
        // The pop-up is already up without a further host step.
        Assert.True(popUp.ActiveSelf);
        Assert.Equal("Mission 5 Completed", popUp.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text);
    }

    [Fact]
    public void TooFewCoinsOpensTheCoinShopAndKeepsTheSet()
    {
        // One coin below the price of 5000 is refused, with no part payment. The handler is called
        // directly, so this does not depend on the button being clickable.
        using var s = Boot();
        OpenSkip(s, 5, 4999);
        s.Hub.MissionPanelSkipPurchaseButton();
        Assert.Equal(4999, ProfileStore.ReadInt("coins"));
        Assert.Equal(5, Set);
        Assert.Equal("yes", Flag(1));
        Assert.False(Confirmation(s).ActiveSelf);
        // The shop panel may be absent, and then only the unchanged profile is checked.
        if (s.Hub.buyCoinsPanel != null) Assert.True(s.Hub.buyCoinsPanel.ActiveSelf);
    }

    [Fact]
    public void PriceThatIsNotANumberBuysNothing()
    {
        // The balance would cover the real price many times over, so the unreadable label is the
        // only thing that can stop the purchase.
        using var s = Boot();
        OpenSkip(s, 5, 100000);
        Price(s).text = "FULL";
        s.Hub.MissionPanelSkipPurchaseButton();
        Assert.Equal(100000, ProfileStore.ReadInt("coins"));
        Assert.Equal(5, Set);
    }

    [Fact]
    public void CloseLeavesEverythingAsItWas()
    {
        using var s = Boot();
        OpenSkip(s, 5, 9000);
        Assert.True(s.Click(Button(Confirmation(s), "CloseButton")));
        Assert.False(Confirmation(s).ActiveSelf);
        Assert.Equal(9000, ProfileStore.ReadInt("coins"));
        Assert.Equal(5, Set);
    }

    [Fact]
    public void MissionPanelTakesItsTurnInTheTour()
    {
        using var s = Boot();
        // Step 3 of the tour is the mission panel's; its Done button moves the stored step to 4
        // and brings up the leaderboards.
        ProfileStore.WriteInt("HelpScreen", 3);
        s.Hub.LeaderboardPanelMissionButton();
        Assert.True(s.Hub.helpInfoText.ActiveSelf);
        Assert.Equal("Great!", s.Hub.helpInfoText.GetComponent<UIText>().text);
        Assert.False(s.Hub.helpPanels[2].ActiveSelf);
        Assert.False(s.Hub.learderboardsPanelDummy.ActiveSelf);
        s.Hub.MissionPanelDoneButton();
        Assert.Equal(4, ProfileStore.ReadInt("HelpScreen"));
        Assert.True(s.Hub.learderboardsPanel.ActiveSelf);
    }
}
