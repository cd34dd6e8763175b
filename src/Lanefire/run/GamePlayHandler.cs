using Lanefire.Engine;

namespace Lanefire.Run;

/// <summary>Run-wide flags and the power-up timers, on the object tagged "GamePlayHandler".</summary>
public partial class GamePlayHandler : Component
{
    /// <summary>The power-time booster: slower speed growth until the speed factor passes 2.25.</summary>
    public bool isPowerTimer;
}
