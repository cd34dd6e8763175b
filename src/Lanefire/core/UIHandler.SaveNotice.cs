using Lanefire.Engine;
using Lanefire.Core;
using Lanefire.Run;

namespace Lanefire.Shell;

/// <summary>
/// Tells the player, once per spell of trouble, that progress is not reaching the disk (a read-only
/// or full data folder, something in the way of the file, a profile that could not be read). The
/// store keeps trying on its own; the notice waits for a moment outside a run so it never blocks a drive.
/// </summary>
public partial class UIHandler
{
    public GameObject saveNoticePanel;
    public UIText saveNoticeText;
    private int noticedProblem;

    /// <summary>What the notice says for a store problem, with the folder the player can go and look at.</summary>
    public static string SaveNoticeMessage(string problem, string folder) =>
        "Progress cannot be saved: " + problem + (string.IsNullOrEmpty(folder) ? "" : "\n\nFolder: " + folder) + "\n\nThe game keeps trying.";

    private bool SaveNoticeWaiting
    {
        get
        {
            var store = World.Current.Settings;
            return store.Problem != null && store.ProblemNumber != noticedProblem && saveNoticePanel != null;
        }
    }

    private void SaveNoticeTick()
    {
        var store = World.Current.Settings;
        if (!SaveNoticeWaiting) return;
        var mode = PlayerHandler.gamePlayMode;
        if (mode == GamePlayMode.Play || mode == GamePlayMode.Attack || !MayShowPopUp(PopUpKind.Notice)) return;
        noticedProblem = store.ProblemNumber;
        string folder = store.FilePath == null ? null : Path.GetDirectoryName(Path.GetFullPath(store.FilePath));
        if (saveNoticeText != null) saveNoticeText.text = SaveNoticeMessage(store.Problem, folder);
        saveNoticePanel.SetActive(true);
        Log.Write("save notice shown: " + store.Problem);
    }

    public void SaveNoticePanelOkButton()
    {
        Log.Write(nameof(SaveNoticePanelOkButton));
        if (saveNoticePanel != null) saveNoticePanel.SetActive(false);
    }
}
