namespace Lanefire.Platform;

/// <summary>Puts the busiest legal scene on the road for the benchmark.</summary>
public static partial class BenchScene
{
    public static void Setup(GameSession session) => SetupScene(session);
    static partial void SetupScene(GameSession session);
}
