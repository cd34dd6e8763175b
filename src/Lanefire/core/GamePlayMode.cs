namespace Lanefire.Core;

/// <summary>The run mode every gameplay component reads (held in <c>PlayerHandler.gamePlayMode</c>).</summary>
public enum GamePlayMode
{
    Idel = 0,
    Play = 1,
    Attack = 2,
    GameOver = 3,
    Pause = 4,
}
