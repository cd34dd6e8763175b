using Lanefire.Engine;

namespace Lanefire.Goals;

// The power-up indicators of the run: a power-up counts as on while its object is shown.
public partial class MissionManager
{
    private Lanefire.Run.GamePlayHandler GamePlay => uIHandler != null ? uIHandler.gamePlayHandler : null;

    private GameObject MagnetIndicator => GamePlay != null ? GamePlay.magnetPowerUpsIndicator : null;
    private GameObject BoostIndicator => GamePlay != null ? GamePlay.boostIndicatorObj : null;
    private GameObject DoubleShotIndicator => GamePlay != null ? GamePlay.doubleShootPowerUpsFrontWeapon : null;
}
