using Lanefire.Engine;
using Lanefire.Online;

namespace Lanefire.Shell;

public static partial class SceneBuilder
{
    // The board itself is part of the main menu; these are the online overlays over the menu.
    static partial void BuildBoardsOverlays(UIHandler h, Transform canvas) => LeaderboardBuilder.BuildOverlays(h, canvas);
}
