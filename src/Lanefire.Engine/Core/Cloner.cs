using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Lanefire.Engine;

/// <summary>
/// Copies a template object and its subtree. Field values are copied as they stand; references to
/// objects, components and transforms inside the template are pointed at their copies, and lists and
/// arrays are copied so a clone never shares a collection with its template. A clone of a pooled
/// template is made once and then reset to the template again at every reuse (see <see cref="Reuse"/>).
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

    public static GameObject Clone(GameObject template, Transform parent, Placement? place, bool pooled = false)
    {
        var map = freeMaps.Count > 0 ? freeMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject root;
        try
        {
            root = CopyTree(template, parent, map, isRoot: true);
            if (pooled) MarkPooled(root, template.PoolOwner);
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
        return PlaceAndWake(root, template, place);
    }

    /// <summary>A clone made or reused: put where it spawns, then woken as its template would be.</summary>
    private static GameObject PlaceAndWake(GameObject made, GameObject template, Placement? place)
    {
        // Awake and OnEnable must already see the spawn position.
        if (place is Placement at)
        {
            made.transform.position = at.Position;
            made.transform.worldRotationZ = at.RotationZ;
        }
        // Everything is wired; now let the clone wake up as its template would.
        made.SetActive(template.ActiveSelf);
        return made;
    }

    private static GameObject CopyTree(GameObject src, Transform parent, Dictionary<object, object> map, bool isRoot)
    {
        var go = new GameObject(isRoot ? CloneName(src) : src.name, parent, src.transform is RectTransform);
        if (isRoot) go.SetActive(false);
        else go.SetActive(src.ActiveSelf);
        go.tag = src.tag;
        go.layer = src.layer;
        // A template inside a template (a gun's bullet) pools in every clone as in the original, into one pool.
        go.poolClones = src.poolClones;
        if (src.poolClones) go.poolOwner = src.PoolOwner;
        // A template inside the clone spells its own clones' name as the original does: once.
        go.cloneName = src.cloneName;
        go.cloneNameOf = src.cloneNameOf;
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
                    var list = ListLike(src);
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

    // A list made at its final size: filled from empty, a list of a dozen sprites would be made three
    // times over. It keeps the room its template's list was given, too (a sound's room for a busy
    // frame's shots): a clone's first use must not grow it in play.
    private static readonly ConcurrentDictionary<Type, Func<IList, IList>> listMakers = new();

    private static IList ListLike(IList src)
    {
        var listType = src.GetType();
        // A list of a type of its own (derived from List<T>) is made as before, by its own constructor.
        if (!listType.IsGenericType || listType.GetGenericTypeDefinition() != typeof(List<>)) return (IList)Activator.CreateInstance(listType);
        // A native build has no JIT to make MakeList<T> for a T that is a value type; the list's own
        // constructor is compiled in (the template made its list with it), so it is made that way.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported && listType.GetGenericArguments()[0].IsValueType)
            return (IList)Activator.CreateInstance(listType);
        return listMakers.GetOrAdd(listType, static t =>
            (Func<IList, IList>)typeof(Cloner).GetMethod(nameof(MakeList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate(typeof(Func<IList, IList>)))(src);
    }

    private static IList MakeList<T>(IList src) => new List<T>(((List<T>)src).Capacity);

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

    // ---- reuse of pooled clones ----

    private static void MarkPooled(GameObject root, GameObject template)
    {
        root.pooledFrom = template;
        MarkTree(root, root);
    }

    private static void MarkTree(GameObject go, GameObject root)
    {
        go.poolRoot = root;
        foreach (var child in go.transform.children) MarkTree(child.gameObject, root);
    }

    /// <summary>
    /// Whether clones of <paramref name="template"/> can be reset to it in place: world objects (not
    /// interface ones, whose layout keeps more than the fields say) whose every part either holds
    /// nothing of its own beyond what the copy resets, or knows how to reset what it holds.
    /// </summary>
    public static bool CanPool(GameObject template)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || template.transform is RectTransform) return false;
        foreach (var c in template.components)
            if (!c.IsDestroyed && ResetFor(c.GetType()) == null) return false;
        foreach (var child in template.transform.children)
            if (!CanPool(child.gameObject)) return false;
        return true;
    }

    /// <summary>
    /// True when <paramref name="shell"/>, a destroyed clone of <paramref name="template"/>, still has
    /// the template's shape (the same parts of the same types, the same children, none of them
    /// taken away, added or put under it from elsewhere while it lived), so it can be reset to it.
    /// </summary>
    public static bool Fits(GameObject template, GameObject shell) => Fits(template, shell, shell);

    private static bool Fits(GameObject src, GameObject dst, GameObject root)
    {
        if (!ReferenceEquals(dst.poolRoot, root) || !dst.IsDestroyed || dst.transform is RectTransform) return false;
        int j = 0;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            if (j >= dst.components.Count || dst.components[j].GetType() != c.GetType()) return false;
            j++;
        }
        if (j != dst.components.Count) return false;
        var from = src.transform.children;
        var to = dst.transform.children;
        if (from.Count != to.Count) return false;
        for (int i = 0; i < from.Count; i++)
            if (!Fits(from[i].gameObject, to[i].gameObject, root)) return false;
        return true;
    }

    /// <summary>
    /// Brings a destroyed clone back as a new one of <paramref name="template"/>, as <see cref="Clone"/>
    /// would have made it: the same names, tags, layers, transforms, field values and waking order,
    /// new ids in the same order, and a new <see cref="EngineObject.Generation"/> for every object in it,
    /// so nothing kept from its last life takes it for the same object. The caller has checked <see cref="Fits(GameObject, GameObject)"/>.
    /// </summary>
    public static GameObject Reuse(GameObject template, GameObject shell, Transform parent, Placement? place)
    {
        var map = freeMaps.Count > 0 ? freeMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            ResetTree(template, shell, parent, map, isRoot: true);
            resetMap = map;
            foreach (var pair in map)
                if (pair.Value is Component c) ResetFor(c.GetType())(c, (Component)pair.Key);
            foreach (var pair in map)
                if (pair.Value is Component c) c.CallOnReused((Component)pair.Key);
        }
        finally
        {
            resetMap = null;
            map.Clear();
            freeMaps.Push(map);
        }
        return PlaceAndWake(shell, template, place);
    }

    private static void ResetTree(GameObject src, GameObject dst, Transform parent, Dictionary<object, object> map, bool isRoot)
    {
        dst.BeginNewLife(isRoot ? CloneName(src) : src.name, isRoot ? parent : null, isRoot, src.ActiveSelf, src.tag, src.layer, src.poolClones);
        CopyTransform(src.transform, dst.transform);
        dst.transform.ForgetMotion();
        map[src] = dst;
        map[src.transform] = dst.transform;
        int j = 0;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var copy = dst.components[j++];
            copy.BeginNewLife(c);
            map[c] = copy;
            dst.world.RegisterComponent(copy);
        }
        var from = src.transform.children;
        var to = dst.transform.children;
        for (int i = 0; i < from.Count; i++) ResetTree(from[i].gameObject, to[i].gameObject, null, map, false);
    }

    /// <summary>Makes the resets of these part types now (safe off the main thread), not at their first reuse.</summary>
    public static void PrepareResets(IEnumerable<Type> types)
    {
        foreach (var t in types) ResetFor(t);
    }

    // The template-to-clone map of the reset under way, for the copy methods below.
    [ThreadStatic] private static Dictionary<object, object> resetMap;

    // One field copy per component type (null: its clones cannot be reset in place).
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>> resets = new();
    private static readonly Action<Component, Component> NotResettable = static (_, _) => { };

    private static Action<Component, Component> ResetFor(Type type)
    {
        var reset = resets.GetOrAdd(type, static t => MakeReset(t) ?? NotResettable);
        return ReferenceEquals(reset, NotResettable) ? null : reset;
    }

    /// <summary>
    /// Emits, for one component type, the copy of every field of the template's part into the clone's,
    /// made as a clone makes it (references into the template pointed into the clone, collections
    /// copied) but into the collections the clone already has, so a reuse makes nothing. Fields
    /// marked <see cref="KeptOnReuseAttribute"/> are left to the part's own reset.
    /// </summary>
    private static Action<Component, Component> MakeReset(Type type)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
        // A part that makes private objects of its own at a clone must say how a reuse resets them.
        if (Overrides(type, "OnCloned") && !Overrides(type, "OnReused")) return null;
        var method = new DynamicMethod("Reset" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var dst = il.DeclareLocal(type);
        var src = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var ft = f.FieldType;
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                if (typeof(EngineObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft) || ft == typeof(object))
                {
                    il.Emit(OpCodes.Call, typeof(Cloner).GetMethod(nameof(MapRef), BindingFlags.Static | BindingFlags.NonPublic)!);
                    if (ft != typeof(object)) il.Emit(OpCodes.Castclass, ft);
                }
                else if (ft.IsArray)
                {
                    var et = ft.GetElementType();
                    il.Emit(OpCodes.Ldloc, dst);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, typeof(Cloner).GetMethod(et.IsValueType || et == typeof(string) ? nameof(CopyPlainArray) : nameof(CopyRefArray), BindingFlags.Static | BindingFlags.NonPublic)!);
                    il.Emit(OpCodes.Castclass, ft);
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    il.Emit(OpCodes.Ldloc, dst);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(ft.GetGenericArguments()[0]));
                }
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<Component, Component>)method.CreateDelegate(typeof(Action<Component, Component>));
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) != null) return true;
        return false;
    }

    private static object MapRef(object value) => value != null && resetMap.TryGetValue(value, out var mapped) ? mapped : value;

    private static Array OwnArray(Array src, Array own)
    {
        if (own != null && !ReferenceEquals(own, src) && own.Length == src.Length && own.GetType() == src.GetType())
        {
            Array.Copy(src, own, src.Length);
            return own;
        }
        return (Array)src.Clone();
    }

    private static Array CopyPlainArray(Array src, Array own) => src == null ? null : OwnArray(src, own);

    private static Array CopyRefArray(Array src, Array own)
    {
        if (src == null) return null;
        var arr = OwnArray(src, own);
        for (int i = 0; i < arr.Length; i++)
        {
            var e = arr.GetValue(i);
            if (e != null && resetMap.TryGetValue(e, out var m)) arr.SetValue(m, i);
        }
        return arr;
    }

    private static List<T> CopyList<T>(List<T> src, List<T> own)
    {
        if (src == null) return null;
        // A list of a type of its own (derived from List<T>) is made as a clone makes it.
        if (src.GetType() != typeof(List<T>)) own = (List<T>)ListLike(src);
        else if (own == null || ReferenceEquals(own, src) || own.GetType() != typeof(List<T>)) own = new List<T>(src.Capacity);
        else own.Clear();
        if (typeof(T).IsValueType) { own.AddRange(src); return own; }
        for (int i = 0; i < src.Count; i++) own.Add((T)MapRef(src[i]));
        return own;
    }
}

/// <summary>
/// A field a part of a pooled clone keeps through its reuse instead of taking the template's value:
/// what the part makes for itself and sets up again when it starts (a routine it restarts, a buffer),
/// or, for the engine's own parts, what their reset sets from the template (a material, a label).
/// A plain clone copies it as it copies any field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }
