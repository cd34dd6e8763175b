using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The main menu's own widgets that no other subsystem owns.
public partial class UIHandler
{
    public UIButton menuPlayButton, menuOptionsButton;

    /// <summary>The main menu is the screen on top: nothing (a panel, an overlay, a dialog) covers it.</summary>
    public bool MenuUncovered
    {
        get
        {
            if (menuOptionsButton == null || !learderboardsPanel.ActiveSelf || (gamePlay != null && gamePlay.ActiveSelf)) return false;
            var ui = World.Current.UI;
            return ui.RectOf(menuOptionsButton.gameObject) is Rect r && ReferenceEquals(ui.HitTest(r.center, out _), menuOptionsButton);
        }
    }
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

    private static bool HasKeyForPlay => ProfileKeys.Keys.Read() > 0;
    // The champion board without champion mode keeps PLAY off too.
    private bool playBoardAllows = true;

    public void MenuPickUpsButton()
    {
        Log.Write(nameof(MenuPickUpsButton));
        PickUpFill();
        pickUpsPanel.SetActive(true);
    }
}
