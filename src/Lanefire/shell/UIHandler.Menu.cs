using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The main menu's own widgets that no other subsystem owns.
public partial class UIHandler
{
    public UIText menuBestText;
    public UIButton menuPlayButton;
    public Transform menuRow;

    public void MenuPickUpsButton()
    {
        Log.Write(nameof(MenuPickUpsButton));
        PickUpFill();
        pickUpsPanel.SetActive(true);
    }

    public void OptionsPanelUpdateUserButton() { Log.Write(nameof(OptionsPanelUpdateUserButton)); }

    /// <summary>The menu's board card: the month's best and level until the online board fills it.</summary>
    private void RefreshMenuBoard()
    {
        if (menuBestText == null) return;
        menuBestText.text = "Best this month\n" + ProfileStore.ReadInt("highScore") + "\n\nLevel " + ProfileStore.ReadInt("level", 1);
    }
}
