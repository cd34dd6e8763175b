using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>
/// The chain of mission sets: the catalogue, the current set's three slots (kept in the profile
/// store), the hooks the run calls as things happen, the checks of stored state, and the
/// completion pop-up. Progress lives only in the store; this component keeps just the pop-up
/// queue and the chain's length in memory.
/// </summary>
public partial class MissionManager : Component
{
    /// <summary>Entry k − 1 is set k: its three mission texts joined by "_".</summary>
    public readonly string[] missionInformation;
    public Lanefire.Shell.UIHandler uIHandler;
    public GameObject missionCompletionPanelObj;
    public GameObject missionParent;
    public readonly List<string> missionCompletedAnimationList;
    /// <summary>Sets passed through before the chain starts again: 50, or 80 for champion players (set when the panel is drawn).</summary>
    public int totalMissionCount;

    /// <summary>The price label on the panel's skip button (display only; the confirmation holds the price that is paid).</summary>
    public UIText skipPriceText;

    // The catalogue read once into kinds and numbers, so a hook finds its slot without parsing text.
    private readonly Mission[] missions;
    // The smallest score or distance any mission asks for: below it the frame tick has nothing to test.
    private readonly int smallestRunTarget = int.MaxValue;

    private static readonly Color PendingColor = new(1, 1, 1, 1);
    private static readonly Color DoneColor = new(0, 1, 86 / 255f, 1);

    public MissionManager()
    {
        missionInformation = (string[])MissionCatalogue.Sets.Clone();
        // Room for a burst of completions (three slots and the set): a first completion mid-run grows nothing.
        missionCompletedAnimationList = new List<string>(8);
        totalMissionCount = 50;
        missions = new Mission[missionInformation.Length * 3];
        for (int set = 0; set < missionInformation.Length; set++)
        {
            var texts = missionInformation[set].Split('_');
            for (int s = 0; s < 3; s++)
            {
                var m = Mission.Parse(s < texts.Length ? texts[s] : "", s + 1);
                missions[set * 3 + s] = m;
                if (m.kind is MissionKind.Distance or MissionKind.RunScore) smallestRunTarget = Math.Min(smallestRunTarget, m.target);
            }
        }
    }

    // ---- the current set, read from the store every time ----

    public static int CurrentSet => ProfileKeys.MissionIndex.Read();

    /// <summary>Slot <paramref name="slot"/> (1–3) of set <paramref name="set"/>; an unknown mission for a set outside the catalogue.</summary>
    public Mission MissionAt(int set, int slot)
    {
        if (set < 1 || set > missionInformation.Length || slot < 1 || slot > 3) return default;
        return missions[(set - 1) * 3 + slot - 1];
    }

    /// <summary>The slot (1–3) of the set that holds a mission of this kind, or 0.</summary>
    public int SlotOf(int set, MissionKind kind)
    {
        for (int s = 1; s <= 3; s++)
            if (MissionAt(set, s).kind == kind) return s;
        return 0;
    }

    /// <summary>Hooks and the panel count a slot done only when its flag reads exactly "yes".</summary>
    public static bool IsSlotDone(int slot) => ProfileKeys.MissionDone(slot).Read() == "yes";

    public static int Counter(int slot) => ProfileKeys.MissionCounter(slot).Read();
    private static void SetCounter(int slot, int value) => ProfileKeys.MissionCounter(slot).Write(value);

    // ---- per-run reset and the panel ----

    /// <summary>Before every run: the double-shot kill mission ("in 1 Game") starts again from 0.</summary>
    public void SetUpStart()
    {
        int set = CurrentSet;
        int slot = SlotOf(set, MissionKind.DoubleShotKills);
        if (slot != 0) SetCounter(slot, 0);
    }

    /// <summary>Draws the current set on the mission panel, bringing stored-state goals up to date first.</summary>
    public void SetUpMissionPanelValue()
    {
        totalMissionCount = ProfileKeys.Champion.Read() == "yes" ? 80 : 50;
        // A check run while drawing can finish the whole set; draw again so the panel never shows half of each.
        for (int pass = 0; pass < 3; pass++)
        {
            int before = CurrentSet;
            DrawPanel(before);
            if (CurrentSet == before) break;
        }
    }

    private void DrawPanel(int set)
    {
        if (missionParent == null) return;
        var parent = missionParent.transform;
        SetText(parent.GetChild(0).GetChild(0), set + "/" + totalMissionCount);
        SetText(parent.GetChild(5), (set < 11 ? set : 10) + "X");
        if (skipPriceText != null) skipPriceText.text = SkipPrice(set).ToString();

        for (int s = 1; s <= 3; s++)
        {
            var row = parent.GetChild(s);
            SetText(row.GetChild(0), MissionAt(set, s).text ?? "");
            var icon = row.childCount > 2 && row.GetChild(2).childCount > 0 ? row.GetChild(2).GetChild(0).gameObject.GetComponent<UIImage>() : null;
            if (icon != null) icon.sprite = Resources.LoadSprite(MissionAt(set, s).IconPath);
        }

        for (int s = 1; s <= 3; s++)
        {
            var row = parent.GetChild(s);
            var toggle = row.GetChild(1).gameObject.GetComponent<UIToggle>();
            var gaugeObj = toggle.transform.GetChild(1).gameObject;
            var rowImage = row.gameObject.GetComponent<UIImage>();
            if (IsSlotDone(s))
            {
                toggle.SetIsOnWithoutNotify(true);
                gaugeObj.SetActive(false);
                rowImage.color = DoneColor;
                continue;
            }
            toggle.SetIsOnWithoutNotify(false);
            gaugeObj.SetActive(true);
            rowImage.color = PendingColor;

            var m = MissionAt(CurrentSet, s);
            var gauge = gaugeObj.GetComponent<UISlider>();
            gauge.minValue = 0;
            if (m.UpgradeSlot != 0) UpgradeCheck();
            else if (m.kind == MissionKind.CarUnlock) UpgradeCarCheck();
            else if (m.kind == MissionKind.Level) LevelCheck();
            gauge.maxValue = Math.Max(1, m.GaugeMax);
            gauge.SetValueWithoutNotify(Counter(s));
        }
    }

    private static void SetText(Transform t, string text)
    {
        var label = t.gameObject.GetComponent<UIText>();
        if (label != null) label.text = text;
    }

    // ---- frame tick ----

    protected override void Update()
    {
        ShowNextPopUp();
        CheckRunGoals();
    }

    /// <summary>Run score and distance are compared live, so they need one run that gets there.</summary>
    private void CheckRunGoals()
    {
        int score = Lanefire.Shell.UIHandler.scoreInt;
        int distance = score - Lanefire.Shell.UIHandler.killScore;
        if (score < smallestRunTarget && distance < smallestRunTarget) return;
        int set = CurrentSet;
        for (int s = 1; s <= 3; s++)
        {
            var m = MissionAt(set, s);
            if (m.kind == MissionKind.Distance)
            {
                if (distance < m.target || IsSlotDone(s)) continue;
                SetCounter(s, Counter(s) + (set == 2 ? 1 : m.target));
                if (CompleteSlot(s, m)) return;
            }
            else if (m.kind == MissionKind.RunScore)
            {
                if (score < m.target || IsSlotDone(s)) continue;
                SetCounter(s, Counter(s) + 1);
                if (CompleteSlot(s, m)) return;
            }
        }
    }
}
