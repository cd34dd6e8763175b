using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>
/// The achievements panel: five achievements of nine tiers each. Every time the panel opens it
/// draws each row and pays at most one reached tier per achievement.
/// </summary>
public class AchivementManager : Component
{
    public GameObject contentParent;
    public Lanefire.Shell.UIHandler uIHandler;
    public Sprite onStar, offStar;
    /// <summary>Medal of the stage the row is working on (tiers 1–3 bronze, 4–6 silver, 7–9 gold).</summary>
    public Sprite bronzeMedal, silverMedal, goldMedal;

    public const int TierCount = 9;

    public readonly struct Achievement
    {
        public readonly string title, descriptionStart, descriptionEnd;
        /// <summary>Progress toward the next tier, and the tiers paid.</summary>
        public readonly ProfileInt progressKey, tierKey;
        public readonly int unit;

        public Achievement(string title, ProfileInt progress, ProfileInt tier, int unit, string descriptionStart, string descriptionEnd)
        {
            this.title = title;
            progressKey = progress;
            tierKey = tier;
            this.unit = unit;
            this.descriptionStart = descriptionStart;
            this.descriptionEnd = descriptionEnd;
        }

        public string Description(int target) => descriptionStart + target + descriptionEnd;
        public string RewardPopUp(int gems) => title + "\nGet " + gems + " gems";
    }

    public static readonly Achievement[] Rows =
    {
        new("Professional Driver", ProfileKeys.ProfessionalDriver, ProfileKeys.ProfessionalDriverTier, 100000, "Beat Score of ", ""),
        new("Road Warrior", ProfileKeys.RoadWarrior, ProfileKeys.RoadWarriorTier, 25000, "Destroy ", " Enemies"),
        new("The Collector", ProfileKeys.TheCollector, ProfileKeys.TheCollectorTier, 50000, "Collect ", " coins"),
        new("Defensive Driving", ProfileKeys.DefensiveDriving, ProfileKeys.DefensiveDrivingTier, 12500, "Avoid ", " road hazards!"),
        new("Globetrotter", ProfileKeys.Globetrotter, ProfileKeys.GlobetrotterTier, 30000, "Drive ", " meters"),
    };

    private static readonly int[] Multipliers = { 1, 3, 6, 9, 12, 15, 18, 21, 24 };

    /// <summary>Factor of a tier's target; beyond the table, 27.</summary>
    public static int GetMaxMultiplier(int tier) => tier >= 0 && tier < Multipliers.Length ? Multipliers[tier] : 27;

    /// <summary>Gems a tier pays: 25, 50, … 225.</summary>
    public static int TierReward(int tier) => 25 * tier + 25;

    private static readonly Color Grey = new(100 / 255f, 100 / 255f, 100 / 255f, 1);

    protected override void OnEnable()
    {
        var hub = GameObject.FindWithTag("UIHandler");
        if (hub != null) uIHandler = hub.GetComponent<Lanefire.Shell.UIHandler>();
        CheckAll();
    }

    /// <summary>Draws every row and pays each achievement whose current tier is reached.</summary>
    public void CheckAll()
    {
        if (contentParent == null) return;
        for (int i = 0; i < Rows.Length && i < contentParent.transform.childCount; i++)
            CheckRow(i, contentParent.transform.GetChild(i));
    }

    private void CheckRow(int index, Transform row)
    {
        var a = Rows[index];
        int tier = a.tierKey.Read();
        // The driver's progress is the month's high score, copied afresh at every opening; like every
        // progress update it leaves a value of -1 (finished) alone.
        if (index == 0 && tier < TierCount && a.progressKey.Read() != -1)
            a.progressKey.Write(ProfileKeys.HighScore.Read());

        var rowImage = row.gameObject.GetComponent<UIImage>();
        var stars = row.GetChild(0);
        var description = row.GetChild(2).gameObject;
        var gauge = row.GetChild(4).gameObject;
        var rewardBox = row.GetChild(3).gameObject;
        var rewardText = rewardBox.transform.GetChild(1).gameObject.GetComponent<UIText>();
        SetMedal(stars, tier);
        // A finished achievement has nothing left to pay.
        rewardBox.SetActive(tier < TierCount);

        if (tier >= TierCount)
        {
            rowImage.color = Grey;
            for (int k = 0; k < 3; k++) SetStar(stars, k, onStar);
            gauge.SetActive(false);
            description.SetActive(false);
            return;
        }

        int target = GetMaxMultiplier(tier) * a.unit;
        int progress = a.progressKey.Read();
        gauge.SetActive(true);
        description.SetActive(true);
        var slider = gauge.GetComponent<UISlider>();
        slider.minValue = 0;
        slider.maxValue = target;
        slider.SetValueWithoutNotify(progress);
        description.GetComponent<UIText>().text = a.Description(target);

        rowImage.color = Color.White;
        int reward = TierReward(tier);
        rewardText.text = reward.ToString();
        for (int k = 0; k < 3; k++) SetStar(stars, k, k < tier / 3 ? onStar : offStar);

        if (progress < target) return;
        a.progressKey.Write(0);
        rowImage.color = Grey;
        if (uIHandler != null) uIHandler.topPopUpAnimationList.Add(a.RewardPopUp(reward));
        ProfileKeys.Gems.Write(ProfileKeys.Gems.Read() + reward);
        if (uIHandler != null) uIHandler.SetTopBarValues();
        a.tierKey.Write(tier + 1);
    }

    /// <summary>Stars are children 1–3 of the row's first child.</summary>
    private static void SetStar(Transform stars, int k, Sprite sprite)
    {
        if (stars.childCount <= k + 1) return;
        var img = stars.GetChild(k + 1).gameObject.GetComponent<UIImage>();
        if (img != null) img.sprite = sprite;
    }

    /// <summary>Child 0 of the stars group is the medal of the stage the row is in.</summary>
    private void SetMedal(Transform stars, int tier)
    {
        if (stars.childCount == 0) return;
        var img = stars.GetChild(0).gameObject.GetComponent<UIImage>();
        if (img == null) return;
        var medal = tier < 3 ? bronzeMedal : tier < 6 ? silverMedal : goldMedal;
        if (medal != null) img.sprite = medal;
    }
}
