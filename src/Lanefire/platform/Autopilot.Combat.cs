using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Platform;

// How the autopilot picks where to drive during a run.
public sealed partial class Autopilot
{
    private partial float ChooseSteerTarget(PlayerHandler car) => rng.Range(-2.4f, 2.4f);
}
