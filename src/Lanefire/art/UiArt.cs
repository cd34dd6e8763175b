namespace Lanefire.Art;
internal static class UiArt { public static IEnumerable<Lanefire.Engine.Sprite> Create() { yield break; } }
