using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>The chain of mission sets and the progress hooks the run calls.</summary>
public partial class MissionManager : Component
{
    public Lanefire.Shell.UIHandler uIHandler;

    public void SetUpStart() { }
    public void CollectCoin(int count) { }
}
