namespace Lanefire.Run;

// The car's weapon mounts and armour, shown by upgrade level.
public partial class PlayerHandler
{
    public void GarageUpgradeFill() { }
}
