using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The main menu's own widgets that no other subsystem owns.
public partial class UIHandler
{
    public UIButton menuPlayButton;
    public Transform menuRow;
    /// <summary>The swiping one-line notice (it hides itself after each showing).</summary>
    public GameObject infoText2Obj;

    /// <summary>
    /// Without a key PLAY is drawn disabled (a press would do nothing): the key row under it counts
    /// down to the next key, so the player sees why and for how long.
    /// </summary>
    private void MenuPlayTick()
    {
        if (menuPlayButton == null || !learderboardsPanel.ActiveSelf) return;
        bool want = playBoardAllows && HasKeyForPlay;
        if (menuPlayButton.interactable != want) menuPlayButton.interactable = want;
    }

    private static bool HasKeyForPlay => ProfileStore.ReadInt("key", 6) > 0;
    // The champion board without champion mode keeps PLAY off too.
    private bool playBoardAllows = true;

    public void MenuPickUpsButton()
    {
        Log.Write(nameof(MenuPickUpsButton));
        PickUpFill();
        pickUpsPanel.SetActive(true);
    }
}
