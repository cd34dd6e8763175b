using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, an active flag, a transform with ordered children
/// and a list of components. Objects created under a <see cref="RectTransform"/> parent (or with
/// <c>ui: true</c>) get a rectangle instead of a plain transform.
/// </summary>
public sealed class GameObject : EngineObject
{
    public Transform transform { get; }
    public RectTransform rectTransform => transform as RectTransform;
    internal readonly List<Component> components = new();
    internal readonly World world;
    private string tagValue = "Untagged";
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    // Place in the world's list of objects with this tag.
    internal TagBucket tagBucket;
    internal GameObject tagPrev, tagNext;
    // The name its clones get, and the name it was made from (see Cloner).
    internal string cloneName, cloneNameOf;
    // When it last became a root object: the roots list only ever grows at its end, so this orders
    // root objects as the list does without looking for them in it.
    internal long rootStamp;
    private static long nextRootStamp;
    /// <summary>Physics layer (0..31) used by layer-mask queries.</summary>
    public int layer;

    /// <summary>
    /// Set on a template: its clones, once destroyed, wait in a pool and come back at a later
    /// Instantiate, reset to the template, rather than being made again. Whatever keeps such a clone
    /// across frames keeps a <see cref="Handle{T}"/> to it, never the plain reference.
    /// </summary>
    public bool poolClones;
    // On a template: the last of its destroyed clones waiting for reuse, and how many wait; they are
    // linked through the clones themselves, so pooling one never makes or grows a collection.
    // On a pooled clone: where it came from and the next one waiting; on every object of a pooled
    // clone's tree, that clone's root.
    internal GameObject poolTop, poolNext;
    internal int poolCount;
    internal GameObject pooledFrom, poolRoot;
    // A template copied inside a clone (every armed car's bullet) shares the pool of the one it was
    // copied from: all the cars of a design fire from one pool, not one each.
    internal GameObject poolOwner;
    internal GameObject PoolOwner => poolOwner ?? this;

    public GameObject(string name = "GameObject", Transform parent = null, bool ui = false)
    {
        world = World.Current ?? throw new InvalidOperationException("No world is running.");
        this.name = name;
        transform = ui || parent is RectTransform ? new RectTransform(this) : new Transform(this);
        if (parent != null)
        {
            transform.parentTransform = parent;
            parent.children.Add(transform);
        }
        else { world.roots.Add(this); rootStamp = Interlocked.Increment(ref nextRootStamp); }
        activeInHierarchy = parent == null || parent.gameObject.activeInHierarchy;
        world.Register(this);
    }

    public string tag
    {
        get => tagValue;
        set { world.Retag(this, tagValue, value); tagValue = value; }
    }

    public bool CompareTag(string t) => tagValue == t;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged()
    {
        if (transform.parentTransform == null) { if (!world.roots.Contains(this)) { world.roots.Add(this); rootStamp = Interlocked.Increment(ref nextRootStamp); } }
        else world.roots.Remove(this);
        RefreshHierarchyActive();
    }

    private void RefreshHierarchyActive()
    {
        bool parentActive = transform.parentTransform == null || transform.parentTransform.gameObject.activeInHierarchy;
        SetHierarchyActive(parentActive && activeSelf);
    }

    private void SetHierarchyActive(bool value)
    {
        if (IsDestroyed) return;
        bool changed = activeInHierarchy != value;
        activeInHierarchy = value;
        if (changed)
        {
            // Deactivation runs children first is not required; activation wakes parents before children,
            // which is the order scene authors expect (a panel's script sees its widgets already awake).
            for (int i = 0; i < components.Count; i++) components[i].RefreshLive();
        }
        foreach (var child in transform.children)
            child.gameObject.SetHierarchyActive(value && child.gameObject.activeSelf);
    }

    internal void SetActiveForDestroy() => SetHierarchyActive(false);

    /// <summary>
    /// The object part of a pooled clone's reuse: a new id and generation, the template's name, tag,
    /// layer and active flag, and (for the clone's root) its place under the parent or among the roots,
    /// each as a new clone would have them. Inactive while its parts are reset; the caller wakes it.
    /// </summary>
    internal void BeginNewLife(string newName, Transform parent, bool isRoot, bool templateActive, string newTag, int newLayer, bool newPoolClones)
    {
        poolClones = newPoolClones;
        TakeReusedId();
        // The clone-name cache is kept: it is checked against the name at every use.
        name = newName;
        if (isRoot)
        {
            transform.parentTransform = parent;
            if (parent != null) parent.children.Add(transform);
            else { world.roots.Add(this); rootStamp = Interlocked.Increment(ref nextRootStamp); }
        }
        activeSelf = !isRoot && templateActive;
        activeInHierarchy = false;
        tagValue = newTag;
        world.Register(this);
        layer = newLayer;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        world.BeginSpawn();
        try
        {
            var c = new T { spawned = true };
            Attach(c);
            return c;
        }
        finally { world.EndSpawn(typeof(T)); }
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        world.RegisterComponent(c);
        c.RefreshLive();
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.children)
        {
            var c = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list: for code that asks every frame or every run.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
    /// <summary>The first active object with the name, or null.</summary>
    public static GameObject Find(string name) => World.Current.FindByName(name);

    public Vector3 position { get => transform.position; set => transform.position = value; }
}
