namespace Lanefire.Platform;

// How the autopilot spends coins in the garage, on pick-ups and in the gift game.
public sealed partial class Autopilot
{
    /// <summary>True when it did something this turn (false lets it press play).</summary>
    private partial bool DecideMenuGarage() => false;
}
