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

    public void MenuPickUpsButton()
    {
        Log.Write(nameof(MenuPickUpsButton));
        PickUpFill();
        pickUpsPanel.SetActive(true);
    }
}
