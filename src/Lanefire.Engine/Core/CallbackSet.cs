using System.Collections.Concurrent;
using System.Reflection;

namespace Lanefire.Engine;

/// <summary>
/// Which lifecycle methods a component type overrides, found once per type, so the world
/// only ticks the components that have something to do.
/// </summary>
internal sealed class CallbackSet
{
    public bool FixedUpdate, Update, LateUpdate, Trigger, AppPause;
    private static readonly ConcurrentDictionary<Type, CallbackSet> cache = new();

    public static CallbackSet For(Type t) => cache.GetOrAdd(t, type => new CallbackSet
    {
        FixedUpdate = Overrides(type, "FixedUpdate"),
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        Trigger = Overrides(type, "OnTriggerEnter2D") || Overrides(type, "OnTriggerExit2D"),
        AppPause = Overrides(type, "OnApplicationPause"),
    });

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }
}
