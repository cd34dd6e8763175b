namespace Lanefire.Engine;

/// <summary>
/// An object as it was when the handle was taken: it answers the object while that object is alive
/// in the same life, and null once it is destroyed, also after its pool has brought it back as
/// another spawn. Anything that keeps a spawned object across frames keeps one of these.
/// </summary>
public readonly struct Handle<T> : IEquatable<Handle<T>> where T : EngineObject
{
    private readonly T target;
    private readonly int generation;

    public Handle(T target)
    {
        this.target = target;
        generation = target is null ? 0 : target.Generation;
    }

    /// <summary>The object, or null when it is gone (destroyed, or reused since).</summary>
    public T Target => IsAlive ? target : null;

    public bool IsAlive => target is not null && !target.IsDestroyed && target.Generation == generation;

    /// <summary>True when the handle names <paramref name="o"/> in the life it was taken in.</summary>
    public bool Is(T o) => o is not null && ReferenceEquals(target, o) && o.Generation == generation;

    public static implicit operator Handle<T>(T target) => new(target);
    public static implicit operator bool(Handle<T> h) => h.IsAlive;

    // "h == null" asks whether it is gone, as "x == null" does for an object.
    public static bool operator ==(Handle<T> h, T o) => h.Target == o;
    public static bool operator !=(Handle<T> h, T o) => !(h == o);

    public bool Equals(Handle<T> other) => ReferenceEquals(target, other.target) && generation == other.generation;
    public override bool Equals(object obj) => obj is Handle<T> h && Equals(h);
    public override int GetHashCode() => target is null ? 0 : target.GetHashCode() ^ generation;
    public override string ToString() => Target?.ToString() ?? "null";
}
