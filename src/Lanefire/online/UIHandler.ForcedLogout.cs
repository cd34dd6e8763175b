using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The account now lives on another device: this one drops its login and asks again.
public partial class UIHandler
{
    public void ForcedLogout()
    {
        if (logINPanel != null) logINPanel.SetActive(true);
        ProfileStore.DeleteEntry("user_id");
        ProfileStore.DeleteEntry("username");
        if (logINPanel == null || logINPanel.transform.childCount == 0) return;
        var box = logINPanel.transform.GetChild(0);
        for (int i = 0; i < box.childCount && i < 3; i++)
        {
            var go = box.GetChild(i).gameObject;
            if (i == 0 && go.GetComponent<UIText>() is UIText message) message.text = "";
            else if (go.GetComponent<UIInputField>() is UIInputField field) field.text = "";
        }
    }
}
