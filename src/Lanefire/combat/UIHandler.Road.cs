using Lanefire.Combat;

namespace Lanefire.Shell;

// The road lives outside the play field (it scrolls behind the menu too), so entering a run does
// not wake it by itself: the run start does, and each run shows the next of the road's looks.
public partial class UIHandler
{
    public Background road;

    private void ReactivateRoad()
    {
        if (road == null) return;
        road.gameObject.SetActive(false);
        road.gameObject.SetActive(true);
    }
}
