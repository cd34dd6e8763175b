using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Online;

/// <summary>
/// Sits on the second-to-last row of a page. Once that row has scrolled up past the board's marker
/// it asks for the next page, and goes, so each page's trigger fires once.
/// </summary>
public sealed class NextLeaderboardGenerater : Component
{
    public GameObject checker;
    public UIHandler uiHandler;

    public void InitializeNextG(GameObject checker, UIHandler uiHandler)
    {
        this.checker = checker;
        this.uiHandler = uiHandler;
    }

    protected override void Update()
    {
        if (checker == null || uiHandler == null) return;
        // Canvas y grows downwards: the marker "below" the row means a larger y.
        if (checker.rectTransform.CanvasRect.y > rectTransform.CanvasRect.y && uiHandler.IsInternetAvailable())
        {
            uiHandler.LeaderboardScrollViewGenerate();
            Destroy(this);
        }
    }
}
