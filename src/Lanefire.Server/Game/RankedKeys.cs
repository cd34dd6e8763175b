namespace Lanefire.Server.Game;

/// <summary>
/// A board's places in order, for a page read as a slice: sorted blocks of keys with a count tree over
/// them, so finding a key, adding or removing one and finding the n-th are O(log n) plus a short move
/// inside one block. Not safe for concurrent use: <see cref="BoardIndex"/> holds it under its lock.
/// </summary>
internal sealed class RankedKeys
{
    // A block is split when full; a loaded board fills them three quarters so uploads seldom split one.
    internal const int BlockSize = 1024;
    const int LoadFill = BlockSize * 3 / 4;

    readonly List<BoardKey[]> blocks = new();
    readonly List<int> counts = new();
    // Fenwick tree over the block counts, 1-based; rebuilt whenever a block is added or removed.
    int[] tree = new int[1];

    public int Count { get; private set; }

    /// <summary>A set of <paramref name="sorted"/>, which must be in board order without repeats.</summary>
    public static RankedKeys FromSorted(ReadOnlySpan<BoardKey> sorted)
    {
        var set = new RankedKeys();
        for (int at = 0; at < sorted.Length; at += LoadFill)
        {
            int n = Math.Min(LoadFill, sorted.Length - at);
            var block = new BoardKey[BlockSize];
            sorted.Slice(at, n).CopyTo(block);
            set.blocks.Add(block);
            set.counts.Add(n);
        }
        set.Count = sorted.Length;
        set.Rebuild();
        return set;
    }

    public void Add(BoardKey key)
    {
        if (blocks.Count == 0)
        {
            blocks.Add(new BoardKey[BlockSize]);
            counts.Add(0);
            Rebuild();
        }
        int b = BlockFor(key);
        var block = blocks[b];
        int n = counts[b];
        int i = Array.BinarySearch(block, 0, n, key);
        if (i >= 0) return; // already there
        i = ~i;
        if (n == BlockSize)
        {
            // Split in halves, then add to whichever half the key falls in.
            var upper = new BoardKey[BlockSize];
            int half = BlockSize / 2;
            Array.Copy(block, half, upper, 0, BlockSize - half);
            Array.Clear(block, half, BlockSize - half);
            counts[b] = half;
            blocks.Insert(b + 1, upper);
            counts.Insert(b + 1, BlockSize - half);
            Rebuild();
            if (i > half) { b++; i -= half; block = upper; }
            n = counts[b];
        }
        Array.Copy(block, i, block, i + 1, n - i);
        block[i] = key;
        counts[b] = n + 1;
        Count++;
        Bump(b, 1);
    }

    public bool Remove(BoardKey key)
    {
        if (blocks.Count == 0) return false;
        int b = BlockFor(key);
        var block = blocks[b];
        int n = counts[b];
        int i = Array.BinarySearch(block, 0, n, key);
        if (i < 0) return false;
        Array.Copy(block, i + 1, block, i, n - i - 1);
        block[n - 1] = default;
        Count--;
        if (n == 1 && blocks.Count > 1)
        {
            blocks.RemoveAt(b);
            counts.RemoveAt(b);
            Rebuild();
        }
        else
        {
            counts[b] = n - 1;
            Bump(b, -1);
        }
        return true;
    }

    /// <summary>Copies the keys from place <paramref name="offset"/> (0 = the top) on; returns how many there were.</summary>
    public int CopyRange(int offset, Span<BoardKey> into)
    {
        if (offset < 0 || offset >= Count || into.IsEmpty) return 0;
        var (b, i) = Find(offset);
        int copied = 0;
        while (copied < into.Length && b < blocks.Count)
        {
            int take = Math.Min(counts[b] - i, into.Length - copied);
            blocks[b].AsSpan(i, take).CopyTo(into[copied..]);
            copied += take;
            b++;
            i = 0;
        }
        return copied;
    }

    /// <summary>The place of <paramref name="key"/> (0 = the top), or -1 when it is not in the set.</summary>
    public int RankOf(BoardKey key)
    {
        if (blocks.Count == 0) return -1;
        int b = BlockFor(key);
        int i = Array.BinarySearch(blocks[b], 0, counts[b], key);
        return i < 0 ? -1 : Before(b) + i;
    }

    /// <summary>The first block whose last key is not before <paramref name="key"/>, or the last block.</summary>
    int BlockFor(BoardKey key)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            int n = counts[mid];
            if (n > 0 && blocks[mid][n - 1].CompareTo(key) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The block holding place <paramref name="offset"/> and the place within it.</summary>
    (int Block, int Index) Find(int offset)
    {
        int pos = 0, rest = offset;
        for (int step = HighestBit(blocks.Count); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next <= blocks.Count && tree[next] <= rest)
            {
                pos = next;
                rest -= tree[next];
            }
        }
        return (pos, rest);
    }

    int Before(int block)
    {
        int sum = 0;
        for (int i = block; i > 0; i -= i & -i) sum += tree[i];
        return sum;
    }

    void Bump(int block, int by)
    {
        for (int i = block + 1; i <= blocks.Count; i += i & -i) tree[i] += by;
    }

    void Rebuild()
    {
        tree = new int[blocks.Count + 1];
        for (int i = 1; i <= blocks.Count; i++)
        {
            tree[i] += counts[i - 1];
            int parent = i + (i & -i);
            if (parent <= blocks.Count) tree[parent] += tree[i];
        }
    }

    static int HighestBit(int n) => n == 0 ? 0 : 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)n));

    /// <summary>Bytes held, for the figures (the block arrays and their bookkeeping).</summary>
    public long Bytes => blocks.Count * (long)(BlockSize * 24 + 32) + tree.Length * 4L + counts.Count * 4L;
}
