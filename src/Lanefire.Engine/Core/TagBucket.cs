namespace Lanefire.Engine;

/// <summary>
/// The objects carrying one tag, in the order they got it. Linked through the objects themselves so
/// that taking one out is constant time: thousands of interface objects share "Untagged", and every
/// spawn or destroy of a tagged clone used to scan that whole list. Links are tested with "is null",
/// not ==, which treats a destroyed object as null.
/// </summary>
internal sealed class TagBucket
{
    internal GameObject first, last;
    public int Count { get; private set; }

    public void Add(GameObject go)
    {
        go.tagBucket?.Remove(go);
        go.tagBucket = this;
        go.tagPrev = last;
        go.tagNext = null;
        if (last is not null) last.tagNext = go; else first = go;
        last = go;
        Count++;
    }

    /// <summary>Takes the object out if it is here; anything else is left alone.</summary>
    public void Remove(GameObject go)
    {
        if (go.tagBucket != this) return;
        if (go.tagPrev is not null) go.tagPrev.tagNext = go.tagNext; else first = go.tagNext;
        if (go.tagNext is not null) go.tagNext.tagPrev = go.tagPrev; else last = go.tagPrev;
        go.tagPrev = go.tagNext = null;
        go.tagBucket = null;
        Count--;
    }
}
