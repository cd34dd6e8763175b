using Lanefire.Economy;
using Lanefire.Engine;

namespace Lanefire.Shell;

public static partial class SceneBuilder
{
    /// <summary>The garage, its pick-up upgrades overlay (drawn over it) and the gift game.</summary>
    static partial void BuildGaragePanels(UIHandler h, Transform canvas)
    {
        GarageArt.RegisterAll();
        GarageBuilder.Build(h, canvas);
        PickUpBuilder.Build(h, canvas);
        GiftBuilder.Build(h, canvas);
    }
}
