using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Core;

public static class SaveNoticeBuilder
{
    /// <summary>The notice that saving fails: over everything, since it matters more than any panel.</summary>
    public static void Build(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "SaveNoticePanel", "NOT SAVED", 640, 620);
        h.saveNoticePanel = panel;
        h.saveNoticeText = Label(content, "Message", "", 30, TextLight);
        h.saveNoticeText.gameObject.At(0, 180, 560, 340, 0.5f, 0f);
        Button(content, "OkButton", "OK", Style.Go, h.SaveNoticePanelOkButton, 40).Main().gameObject.At(0, -20, 260, 90, 0.5f, 1f);
        panel.SetActive(false);
    }
}
