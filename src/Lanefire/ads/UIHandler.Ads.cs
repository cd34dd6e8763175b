namespace Lanefire.Shell;

// Ad requests and placements as the hub reaches them.
public partial class UIHandler
{
    private void RequestAds() { }
}
