namespace Lanefire.Engine;

/// <summary>
/// Base of everything that lives in the scene. A destroyed object compares equal to null
/// (through == and the bool conversion), so a field that still holds it reads as "nothing there".
/// Note that C#'s "is null" and "?." look past this; use == null or the bool conversion.
///
/// A clone of a pooled template (see <see cref="GameObject.poolClones"/>) is the same C# object
/// again once it is reused: a reference kept from before its destroy would see it alive. Its
/// <see cref="Generation"/> goes up at every reuse, so whatever keeps an object across frames keeps
/// a <see cref="Handle{T}"/> (the object and its generation) and asks that.
/// </summary>
public abstract class EngineObject
{
    private static int nextId = 1;
    /// <summary>Who the object is in this life: a reused clone takes a new one, as a new clone would.</summary>
    public int InstanceId { get; internal set; } = nextId++;
    internal static int NextId() => nextId++;
    // The hash stays with the C# object through its lives: dictionaries keyed by it stay sound.
    private int hash;
    protected EngineObject() { hash = InstanceId; }

    /// <summary>A copy made without a constructor (a clone's part) takes its own id and hash.</summary>
    internal void TakeNewIdentity() { InstanceId = NextId(); hash = InstanceId; }

    /// <summary>A pooled clone's object starting its next life.</summary>
    internal void TakeReusedId()
    {
        InstanceId = NextId();
        Generation++;
        IsDestroyed = false;
        destroyQueued = false;
    }

    /// <summary>How often this object has been reused from its template's pool (0 for one never pooled).</summary>
    public int Generation { get; internal set; }
    public virtual string name { get; set; } = "";

    /// <summary>True once the object has really gone (end of the frame in which it was destroyed).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Waiting in this frame's destroy queue: destroying it again before the frame ends adds nothing.</summary>
    internal bool destroyQueued;

    // Asked everywhere, every frame (mostly "x == null"): inlined, so a test against null is a load
    // and a compare.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject a, EngineObject b)
    {
        // The same object (or null twice) is equal to itself, gone or not; two different ones are
        // equal only when both count as nothing.
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return b.IsDestroyed;
        if (b is null) return a.IsDestroyed;
        return a.IsDestroyed && b.IsDestroyed;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject o) => !(o is null) && !o.IsDestroyed;

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => hash;
    public override string ToString() => name;

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay = 0f) => World.Current.Destroy(obj, delay);

    /// <summary>Clones a template; see <see cref="World.Instantiate"/>.</summary>
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, float rotationZ = 0f, Transform parent = null)
        => World.Current.Instantiate(template, position, rotationZ, parent);

    public static GameObject Instantiate(GameObject template, Transform parent)
        => World.Current.Instantiate(template, parent);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, float rotationZ = 0f, Transform parent = null) where T : Component
        => World.Current.Instantiate(template.gameObject, position, rotationZ, parent).GetComponent<T>();
}
