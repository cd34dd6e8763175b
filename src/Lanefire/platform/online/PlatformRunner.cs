using System.Collections;
using Lanefire.Engine;

namespace Lanefire.Platform.Online;

/// <summary>
/// Runs the online services' own waiting routines (sign-in, graph queries, push registration) on
/// an object that is never hidden, so they finish whatever panel is on screen.
/// </summary>
public sealed class PlatformRunner : Component
{
    private static PlatformRunner current;
    private static World currentWorld;

    /// <summary>The runner of the running world, made on first use.</summary>
    public static PlatformRunner Current
    {
        get
        {
            if (current == null || current.IsDestroyed || currentWorld != World.Current)
            {
                currentWorld = World.Current;
                current = new GameObject("OnlineServices").AddComponent<PlatformRunner>();
            }
            return current;
        }
    }

    public static void Run(IEnumerator routine) => Current.StartCoroutine(routine);
}
