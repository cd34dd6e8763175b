using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Goals;

// A finished set pays gems and gives way to the next; a set can also be skipped for coins.
public partial class MissionManager
{
    /// <summary>Gems a finished set pays: its number up to set 10, then 10.</summary>
    public static int SetReward(int set) => set <= 10 ? set : 10;

    /// <summary>Coins a skip costs: 1000 per set number up to set 20, then 20000.</summary>
    public static int SkipPrice(int set) => set <= 20 ? 1000 * set : 20000;

    public void MissionCompletionCheck() => CompleteSetIfDone();

    /// <summary>Any flag other than "no" counts as done here. True when the set moved on.</summary>
    private bool CompleteSetIfDone()
    {
        for (int s = 1; s <= 3; s++)
            if (ProfileKeys.MissionDone(s).Read() == "no") return false;

        int set = CurrentSet;
        MissionCompletionAnimation(SetCompletedTexts[set]);
        ProfileKeys.Gems.Write(ProfileKeys.Gems.Read() + SetReward(set));
        if (uIHandler != null) uIHandler.SetTopBarValues();
        MoveToNextSet(set);
        Log.Write("Mission Completed");
        return true;
    }

    /// <summary>Moves on without a reward; the open panel shows the new set at once.</summary>
    public void SkipMission()
    {
        int set = CurrentSet;
        MissionCompletionAnimation(SetCompletedTexts[set]);
        MoveToNextSet(set);
        SetUpMissionPanelValue();
        Log.Write("Mission Completed");
    }

    /// <summary>After the last set of the chain it starts again at set 1; the new set's slots start empty.</summary>
    private void MoveToNextSet(int set)
    {
        int next = set + 1;
        if (next >= totalMissionCount + 1) next = 1;
        ProfileKeys.MissionIndex.Write(next);
        for (int s = 0; s < 3; s++)
        {
            ProfileKeys.MissionCounter(s + 1).Write(0);
            ProfileKeys.MissionDone(s + 1).Write("no");
        }
    }

    public void MissionCompletionAnimation(string str) => missionCompletedAnimationList.Add(str);

    // A set is often finished by a coin or a kill in the middle of a run: its line is spelled ahead.
    private static readonly NumberedTexts SetCompletedTexts = new(MissionCatalogue.Sets.Length, set => "Mission " + set + " Completed");

    /// <summary>One queued text per pop-up: the next shows once the last one has hidden itself.</summary>
    private void ShowNextPopUp()
    {
        if (missionCompletedAnimationList.Count == 0 || missionCompletionPanelObj == null || missionCompletionPanelObj.ActiveSelf) return;
        if (uIHandler != null && !uIHandler.MayShowPopUp(Lanefire.Shell.PopUpKind.Mission)) return;
        var text = missionCompletionPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();
        if (text != null) text.text = missionCompletedAnimationList[0];
        missionCompletedAnimationList.RemoveAt(0);
        if (uIHandler != null) uIHandler.PlaceMissionPopUp(missionCompletionPanelObj);
        else missionCompletionPanelObj.SetActive(true);
    }
}
