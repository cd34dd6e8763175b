using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>Fills the five lanes with traffic, missiles, repair trucks and the helicopter.</summary>
public partial class MainEnemyGenerator : Component
{
}
