using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// The physics step: integrate rigid bodies, then find overlapping trigger pairs with a
/// sort-and-sweep along x (nearly sorted from one tick to the next, so insertion sort is cheap),
/// and report pairs that began or ended overlapping.
/// </summary>
public sealed class Physics2D
{
    private readonly World world;
    private readonly List<Collider2D> all = new();
    private readonly List<Rigidbody2D> bodies = new();
    private int liveCount;
    // The live colliders' boxes side by side, so the pair sweep reads plain numbers instead of chasing
    // objects. The collider itself rides in the box: storing a reference into an array of a struct is
    // a plain store, where storing it into a Collider2D[] (a class others derive from) makes the
    // runtime check the element type on every store, the sort's moves included.
    private struct Box { public float minX, maxX, minY, maxY; public GameObject owner; public Collider2D collider; }
    private Box[] boxes = new Box[256];
    // Sized for a busy road from the start, so they do not grow in play each time the pairs reach a new high.
    private HashSet<long> previous = new(256), current = new(256);
    // Each side with the life it touched in: a pooled collider reused since is another object, and
    // neither it nor its partner hears of the old contact ending.
    private List<(long key, Collider2D a, int genA, Collider2D b, int genB)> previousPairs = new(256), currentPairs = new(256);
    private readonly List<(Collider2D a, Collider2D b)> enters = new(64), exits = new(64);
    public int LiveColliderCount => liveCount;
    public int MaxLiveColliders { get; private set; }

    internal Physics2D(World world) { this.world = world; }

    internal void Add(Collider2D c) => all.Add(c);
    internal void AddBody(Rigidbody2D b) => bodies.Add(b);
    internal List<Rigidbody2D> Bodies => bodies;

    internal void Compact() { all.RemoveAll(static c => c.IsDestroyed); bodies.RemoveAll(static b => b.IsDestroyed); }

    internal void Step(float dt)
    {
        IntegrateBodies(dt);

        liveCount = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsLive) continue;
            c.ComputeBounds();
            if (liveCount == boxes.Length) Array.Resize(ref boxes, boxes.Length * 2);
            boxes[liveCount++] = new Box { minX = c.minX, maxX = c.maxX, minY = c.minY, maxY = c.maxY, owner = c.gameObject, collider = c };
        }
        if (liveCount > MaxLiveColliders) MaxLiveColliders = liveCount;
        // Insertion sort by minX (stable, so equal boxes keep the order of the list).
        for (int i = 1; i < liveCount; i++)
        {
            var key = boxes[i];
            int j = i - 1;
            while (j >= 0 && boxes[j].minX > key.minX) { boxes[j + 1] = boxes[j]; j--; }
            boxes[j + 1] = key;
        }

        current.Clear();
        currentPairs.Clear();
        enters.Clear();
        exits.Clear();
        for (int i = 0; i < liveCount; i++)
        {
            ref readonly var ba = ref boxes[i];
            for (int j = i + 1; j < liveCount; j++)
            {
                ref readonly var bb = ref boxes[j];
                if (bb.minX > ba.maxX) break;
                // The bounding boxes are what every shape test starts with; most pairs on a narrow road fail here.
                if (ba.minY > bb.maxY || bb.minY > ba.maxY) continue;
                if (ReferenceEquals(ba.owner, bb.owner)) continue;
                var a = ba.collider;
                var b = bb.collider;
                if (!a.Overlaps(b)) continue;
                long key = PairKey(a, b);
                current.Add(key);
                currentPairs.Add((key, a, a.Generation, b, b.Generation));
                if (!previous.Contains(key)) enters.Add((a, b));
            }
        }
        foreach (var (key, a, genA, b, genB) in previousPairs)
            if (!current.Contains(key) && a.Generation == genA && b.Generation == genB) exits.Add((a, b));

        (previous, current) = (current, previous);
        (previousPairs, currentPairs) = (currentPairs, previousPairs);

        foreach (var (a, b) in enters)
        {
            if (!a.IsLive || !b.IsLive) continue;
            world.Deliver(a, b, true);
            if (a.IsLive && b.IsLive) world.Deliver(b, a, true);
        }
        foreach (var (a, b) in exits)
        {
            if (!a.IsDestroyed && a.gameObject.ActiveInHierarchy) world.Deliver(a, b, false);
            if (!b.IsDestroyed && b.gameObject.ActiveInHierarchy) world.Deliver(b, a, false);
        }
    }

    private void IntegrateBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].IsLive) bodies[i].Integrate(dt);
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>All live colliders on the layers in <paramref name="layerMask"/> that touch the circle.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = ~0)
    {
        var result = new List<Collider2D>();
        OverlapCircle(center, radius, layerMask, result);
        return result;
    }

    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in all)
        {
            if (!c.IsLive || (layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            c.ComputeBounds();
            if (c is CircleCollider2D circle)
            {
                if (circle.ContainsCircle(center.X, center.Y, radius)) results.Add(c);
                continue;
            }
            float nx = Math.Clamp(center.X, c.minX, c.maxX), ny = Math.Clamp(center.Y, c.minY, c.maxY);
            float dx = center.X - nx, dy = center.Y - ny;
            if (dx * dx + dy * dy <= radius * radius) results.Add(c);
        }
        return results.Count;
    }

    public static Physics2D Current => World.Current.Physics;
}
