namespace Lanefire.Run;

// Power-up timers and their effects on the run.
public partial class GamePlayHandler
{
    public void ResetPowerUps() { }
}
