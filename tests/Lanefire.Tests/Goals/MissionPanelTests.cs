/*
 * Opens the mission panel, or just runs its set-up, and compares the drawn header, rows, gauges
 * and reward label with the stored chain state. The small helpers reach the widgets by child
 * position, so a change in the panel's hierarchy breaks them before any rule is tested. Except for
 * the fresh profile, tests write the state first and then call SetUpMissionPanelValue, which is
 * what brings the widgets up to date.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class MissionPanelTests
{
    /// <summary>
    /// Child 0 of the list holds the header, children 1 to 3 are the mission rows, so a slot number
    /// doubles as its child index, and child 5 is the reward label.
    /// </summary>
    private static Transform List(GameSession s) => s.Missions().missionParent.transform;
    private static string Header(GameSession s) => List(s).GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text;
    private static string RewardLabel(GameSession s) => List(s).GetChild(5).gameObject.GetComponent<UIText>().text;
    private static Transform Row(GameSession s, int slot) => List(s).GetChild(slot);
    private static UIToggle Toggle(GameSession s, int slot) => Row(s, slot).GetChild(1).gameObject.GetComponent<UIToggle>();
    /// <summary>
    /// The gauge sits under the row's toggle. Its object is fetched apart from the slider so that a
    /// test can ask whether it is hidden.
    /// </summary>
    private static GameObject GaugeObj(GameSession s, int slot) => Toggle(s, slot).transform.GetChild(1).gameObject;
    private static UISlider Gauge(GameSession s, int slot) => GaugeObj(s, slot).GetComponent<UISlider>();

    /// <summary>
    /// Goes through a real click on the menu button, so it also proves that the button can be
    /// reached after Boot has put the login panel away.
    /// </summary>
    private static void OpenPanel(GameSession s)
    {
        Assert.True(s.Click(s.Hub.menuRow.GetChild(0).GetChild(2).gameObject));
        Assert.True(s.Hub.missionPanel.ActiveSelf);
    }

    [Fact]
    public void FreshProfileShowsTheFirstSetPending()
    {
        using var s = Boot();
        OpenPanel(s);
        Assert.Equal("1/50", Header(s));
        Assert.Equal("1X", RewardLabel(s));
        string[] texts = { "Collect 10 Coins", "Destroy 5 Enemies", "Collect Boost x1" };
        int[] max = { 10, 5, 1 };
        for (int slot = 1; slot <= 3; slot++)
        {
            Assert.Equal(texts[slot - 1], Row(s, slot).GetChild(0).gameObject.GetComponent<UIText>().text);
            Assert.Equal(Color.White, Row(s, slot).gameObject.GetComponent<UIImage>().color);
            Assert.False(Toggle(s, slot).isOn);
            Assert.True(GaugeObj(s, slot).ActiveSelf);
            Assert.Equal(0, Gauge(s, slot).value);
            Assert.Equal(max[slot - 1], Gauge(s, slot).maxValue);
        }
    }

    /// <summary>
    /// The champion flag sets the total, 80 against 50, and the reward label stops at 10X. Set 60
    /// without the flag is printed as stored, "60/50", not clamped.
    /// </summary>
    [Theory]
    [InlineData("yes", 12, "12/80", "10X")]
    [InlineData("no", 10, "10/50", "10X")]
    [InlineData("no", 9, "9/50", "9X")]
    [InlineData("no", 60, "60/50", "10X")]
    public void HeaderAndRewardFollowTheSetAndChampionMode(string bronze, int set, string header, string reward)
    {
        using var s = Boot();
        ProfileStore.WriteText("BronzeEnable", bronze);
        AtSet(set);
        s.Missions().SetUpMissionPanelValue();
        Assert.Equal(header, Header(s));
        Assert.Equal(reward, RewardLabel(s));
    }

    [Fact]
    public void DoneSlotIsGreenWithItsCheckAndNoGauge()
    {
        using var s = Boot();
        AtSet(6, new[] { "no", "yes", "no" }, new[] { 4, 0, 0 });
        s.Missions().SetUpMissionPanelValue();
        Assert.True(Toggle(s, 2).isOn);
        Assert.False(GaugeObj(s, 2).ActiveSelf);
        Assert.Equal(new Color(0, 1, 86 / 255f, 1), Row(s, 2).gameObject.GetComponent<UIImage>().color);
        Assert.Equal(4, Gauge(s, 1).value);
    }

    /// <summary>
    /// Drawing asks for exactly "yes", whereas set completion asks for anything but "no". A flag of
    /// "x" therefore looks pending here although it would not hold the set back.
    /// </summary>
    [Fact]
    public void FlagOtherThanYesIsDrawnPending()
    {
        using var s = Boot();
        AtSet(1, new[] { "x", "no", "no" });
        s.Missions().SetUpMissionPanelValue();
        Assert.False(Toggle(s, 1).isOn);
        Assert.True(GaugeObj(s, 1).ActiveSelf);
    }

    [Fact]
    public void LevelMissionGaugeShowsTheLevelAfterSetUp()
    {
        // The level mission keeps no tally of its own: set-up copies the stored level, 7, into
        // Counter1, and the gauge shows it against a goal of 10.
        using var s = Boot();
        AtSet(18);
        ProfileStore.WriteInt("level", 7);
        s.Missions().SetUpMissionPanelValue();
        Assert.Equal(7, Counter(1));
        Assert.Equal(7, Gauge(s, 1).value);
        Assert.Equal(10, Gauge(s, 1).maxValue);
    }

    [Fact]
    public void UpgradeAlreadyBoughtCompletesOnOpeningAndDrawsAFullGauge()
    {
        // The slot was still "no" when set-up began, so it is completed during the call and its
        // gauge stays visible, full at 1 of 1. A slot already done beforehand has its gauge hidden
        // instead.
        using var s = Boot();
        AtSet(2);
        ProfileStore.WriteInt("Car1_Upgrade1", 1);
        s.Missions().SetUpMissionPanelValue();
        Assert.Equal("yes", Flag(1));
        Assert.Contains("Front Weapon Upgraded to Level 1", s.Queued());
        Assert.True(GaugeObj(s, 1).ActiveSelf);
        Assert.Equal(1, Gauge(s, 1).value);
        Assert.Equal(1, Gauge(s, 1).maxValue);
    }

    [Fact]
    public void ScoreGaugeRunsToOneAndDistanceGaugeToItsMetres()
    {
        using var s = Boot();
        // Set 12 has a distance goal in slot 1, measured in metres up to 700, and a score goal in
        // slot 3, whose gauge is just 0 or 1.
        AtSet(12);
        s.Missions().SetUpMissionPanelValue();
        Assert.Equal(700, Gauge(s, 1).maxValue);
        Assert.Equal(0, Gauge(s, 1).value);
        Assert.Equal(1, Gauge(s, 3).maxValue);
        Assert.Equal(0, Gauge(s, 3).value);
    }
}
