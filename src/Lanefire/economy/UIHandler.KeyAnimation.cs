using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The key-spend animation between the play button and the road: the key fades out over the
// darkening menu, one key is spent, and the play field comes up with the start-up panel.
public partial class UIHandler
{
    /// <summary>The key image of the animation panel (its child 0).</summary>
    private UIImage KeyAnimationKey => keyAnimaionPanel.transform.GetChild(0).gameObject.GetComponent<UIImage>();

    /// <summary>One step; scheduled every 0.01 s by the play button until the key has faded.</summary>
    public void KeyAnimaion()
    {
        var panel = keyAnimaionPanel.GetComponent<UIImage>();
        var key = KeyAnimationKey;
        key.color = key.color.WithAlpha(key.color.a - 0.01f);
        panel.color = panel.color.WithAlpha(panel.color.a < 1f ? panel.color.a + 0.01f : 1f);
        // The key swells a little as it goes, so the spend reads as a turn of the key.
        float grow = 1f + (1f - Math.Clamp(key.color.a, 0f, 1f)) * 0.6f;
        key.transform.localScale = new Vector3(grow, grow, 1);
        if (key.color.a > 0f) return;

        if (ProfileKeys.Keys.ReadOr(0) > 5) ProfileKeys.KeysRefillFrom.Delete();
        int keys = ProfileKeys.Keys.ReadOr(0);
        if (keys > 0) ProfileKeys.Keys.Write(keys - 1);
        if (keyRefreshment != null) keyRefreshment.RefreshKeyInfo();
        keyTopBarText.text = ProfileKeys.Keys.Read().ToString();

        DisableAllPanel();
        commonPanel.SetActive(true);
        if (ProfileKeys.HelpScreen.Read() < 6) help1Panel.SetActive(true);
        else startUpPanel.SetActive(true);
        if (commonPanel.transform.childCount > 0) commonPanel.transform.GetChild(0).gameObject.SetActive(false);
        // The guns' timers start with the road: the run's record starts its clock here.
        Recorder.RoadOpened();
        gamePlay.SetActive(true);
        ReactivateRoad();

        key.color = key.color.WithAlpha(1f);
        key.transform.localScale = Vector3.One;
        panel.color = panel.color.WithAlpha(0.5f);
        keyAnimaionPanel.SetActive(false);
        CancelInvoke(nameof(KeyAnimaion));
    }

    /// <summary>True from the play button until the run's road is up.</summary>
    public bool IsKeyAnimationRunning => keyAnimaionPanel != null && keyAnimaionPanel.ActiveSelf;
}
