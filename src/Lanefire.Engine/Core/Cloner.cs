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
    private enum Kind { Ref, Array, PlainArray, List }
    private sealed record FieldPlan(FieldInfo Field, Kind Kind);
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    /// <summary>Where a clone goes in the world, set before it wakes.</summary>
    public readonly record struct Placement(System.Numerics.Vector3 Position, float RotationZ);

    // Template-to-copy maps, reused: a clone's Awake may clone again, so each level takes its own.
    private static readonly Stack<Dictionary<object, object>> freeMaps = new();

    public static GameObject Clone(GameObject template, Transform parent, Placement? place)
    {
        var map = freeMaps.Count > 0 ? freeMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject root;
        try
        {
            root = CopyTree(template, parent, map, isRoot: true);
            foreach (var pair in map)
                if (pair.Value is Component c) Remap(c, map);
            foreach (var pair in map)
                if (pair.Value is Component c) c.CallOnCloned();
        }
        finally
        {
            map.Clear();
            freeMaps.Push(map);
        }
        // Awake and OnEnable must already see the spawn position.
        if (place is Placement at)
        {
            root.transform.position = at.Position;
            root.transform.worldRotationZ = at.RotationZ;
        }
        // Everything is wired; now let the clone wake up as its template would.
        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform parent, Dictionary<object, object> map, bool isRoot)
    {
        var go = new GameObject(isRoot ? CloneName(src) : src.name, parent, src.transform is RectTransform);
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

    /// <summary>The template's name plus "(Clone)", spelled once per name rather than on every spawn.</summary>
    private static string CloneName(GameObject template)
    {
        string name = template.name;
        if (!ReferenceEquals(template.cloneNameOf, name))
        {
            template.cloneName = name + "(Clone)";
            template.cloneNameOf = name;
        }
        return template.cloneName;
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
                case Kind.PlainArray:
                    // Numbers, vectors, texts: nothing to point at the copy, so no per-element boxing.
                    plan.Field.SetValue(c, ((Array)value).Clone());
                    break;
                case Kind.List:
                {
                    var src = (IList)value;
                    var list = ListOfCapacity(value.GetType(), src.Count);
                    for (int i = 0; i < src.Count; i++)
                    {
                        var e = src[i];
                        list.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    }
                    plan.Field.SetValue(c, list);
                    break;
                }
            }
        }
    }

    // A list made at its final size: filled from empty, a list of a dozen sprites would be made three times over.
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> listMakers = new();

    private static IList ListOfCapacity(Type listType, int capacity)
    {
        // A list of a type of its own (derived from List<T>) is made as before, by its own constructor.
        if (!listType.IsGenericType || listType.GetGenericTypeDefinition() != typeof(List<>)) return (IList)Activator.CreateInstance(listType);
        // A native build has no JIT to make MakeList<T> for a T that is a value type; the list's own
        // constructor is compiled in (the template made its list with it), so it is made that way.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported && listType.GetGenericArguments()[0].IsValueType)
            return (IList)Activator.CreateInstance(listType);
        return listMakers.GetOrAdd(listType, static t =>
            (Func<int, IList>)typeof(Cloner).GetMethod(nameof(MakeList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate(typeof(Func<int, IList>)))(capacity);
    }

    private static IList MakeList<T>(int capacity) => new List<T>(capacity);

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
                {
                    var et = ft.GetElementType();
                    result.Add(new FieldPlan(f, et.IsValueType || et == typeof(string) ? Kind.PlainArray : Kind.Array));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                    result.Add(new FieldPlan(f, Kind.List));
            }
        }
        return result.ToArray();
    });
}
