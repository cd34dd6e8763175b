using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Run;

// The car's weapon mounts and armour, shown by the selected car's upgrade levels.
public partial class PlayerHandler
{
    /// <summary>Child 0 the front gun, 1 the side guns, 2 the main turret (3 the double front gun).</summary>
    public Transform weaponsGroup;
    /// <summary>Three armour pieces, added as the armour level passes 0, 5 and 10.</summary>
    public Transform armourGroup;

    public const int SideGunsIndex = 1, MainTurretIndex = 2;

    public void GarageUpgradeFill()
    {
        int car = ProfileKeys.CarSelected.Read();
        int side = ProfileKeys.CarUpgrade(car, 2).Read();
        int main = ProfileKeys.CarUpgrade(car, 3).Read();
        int armour = ProfileKeys.CarUpgrade(car, 4).Read();

        if (weaponsGroup != null)
        {
            ShowChild(weaponsGroup, SideGunsIndex, side >= 1);
            ShowChild(weaponsGroup, MainTurretIndex, main >= 1);
        }
        if (armourGroup != null)
        {
            ShowChild(armourGroup, 0, armour > 0);
            ShowChild(armourGroup, 1, armour > 5);
            ShowChild(armourGroup, 2, armour > 10);
        }
    }

    private static void ShowChild(Transform group, int index, bool shown)
    {
        if (index < group.childCount) group.GetChild(index).gameObject.SetActive(shown);
    }
}
