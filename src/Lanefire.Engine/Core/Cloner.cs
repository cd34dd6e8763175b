using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lanefire.Engine;

/// <summary>
/// Copies a template object and its subtree. Field values are copied as they stand; references to
/// objects, components and transforms inside the template are pointed at their copies, and lists and
/// arrays are copied so a clone never shares a collection with its template.
/// </summary>
internal static class Cloner
{
    private enum Kind { Ref, Array, List }
    private sealed record FieldPlan(FieldInfo Field, Kind Kind);
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    public static GameObject Clone(GameObject template, Transform parent, Action<GameObject> place = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, parent, map, isRoot: true);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.CallOnCloned();
        // Awake and OnEnable must already see the spawn position.
        place?.Invoke(root);
        // Everything is wired; now let the clone wake up as its template would.
        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform parent, Dictionary<object, object> map, bool isRoot)
    {
        var go = new GameObject(isRoot ? src.name + "(Clone)" : src.name, parent, src.transform is RectTransform);
        if (isRoot) go.SetActive(false);
        else go.SetActive(src.ActiveSelf);
        go.tag = src.tag;
        go.layer = src.layer;
        CopyTransform(src.transform, go.transform);
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.ShallowCopy();
            map[c] = copy;
            go.Attach(copy);
        }
        foreach (var child in src.transform.children) CopyTree(child.gameObject, go.transform, map, false);
        return go;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.localPosition = from.localPosition;
        to.localEulerAngles = from.localEulerAngles;
        to.localScale = from.localScale;
        if (from is RectTransform a && to is RectTransform b) b.CopyLayoutFrom(a);
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(c.GetType()))
        {
            var value = plan.Field.GetValue(c);
            if (value == null) continue;
            switch (plan.Kind)
            {
                case Kind.Ref:
                    if (map.TryGetValue(value, out var mapped)) plan.Field.SetValue(c, mapped);
                    break;
                case Kind.Array:
                {
                    var arr = (Array)((Array)value).Clone();
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) arr.SetValue(m, i);
                    }
                    plan.Field.SetValue(c, arr);
                    break;
                }
                case Kind.List:
                {
                    var src = (IList)value;
                    var list = (IList)Activator.CreateInstance(value.GetType());
                    foreach (var e in src) list.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    plan.Field.SetValue(c, list);
                    break;
                }
            }
        }
    }

    private static FieldPlan[] PlanFor(Type type) => plans.GetOrAdd(type, t =>
    {
        var result = new List<FieldPlan>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields too: a readonly list (click handlers, say) must not be shared with the template.
                var ft = f.FieldType;
                if (typeof(EngineObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft) || ft == typeof(object))
                    result.Add(new FieldPlan(f, Kind.Ref));
                else if (ft.IsArray)
                    result.Add(new FieldPlan(f, Kind.Array));
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                    result.Add(new FieldPlan(f, Kind.List));
            }
        }
        return result.ToArray();
    });
}
