namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// The order quads go out in so that a texture's quads run together where that changes no pixel.
/// Each quad after the first of a run is pulled forward to join the quad of its texture drawn last
/// only when it touches none of the quads it passes: drawn before what it never overlapped, it
/// leaves every pixel as it was, and a texture switch is a draw call of its own for a software
/// rasteriser. A barrier (a label, drawn by other means) stays where it is and nothing passes it.
/// </summary>
internal static class TextureRuns
{
    /// <summary>A quad's texture and the screen box holding every pixel it can touch, or a barrier.</summary>
    public struct Entry
    {
        public uint Texture;
        public bool Barrier;
        public float X0, Y0, X1, Y1;
    }

    /// <summary>How far ahead a texture's quads are looked for; bounds the overlap tests per quad to a few hundred.</summary>
    public const int Window = 16;

    /// <summary>
    /// Fills <paramref name="order"/> with every index of <paramref name="entries"/> once, in drawing
    /// order. <paramref name="done"/> is scratch as long as the entries; nothing is allocated.
    /// </summary>
    public static void Order(ReadOnlySpan<Entry> entries, Span<int> order, Span<bool> done)
    {
        int n = entries.Length, at = 0;
        done[..n].Clear();
        Span<int> passed = stackalloc int[Window];
        for (int i = 0; i < n; i++)
        {
            if (done[i]) continue;
            done[i] = true;
            order[at++] = i;
            if (entries[i].Barrier) continue;
            uint tex = entries[i].Texture;
            int np = 0;
            for (int j = i + 1; j < n && np < Window; j++)
            {
                if (done[j]) continue;
                ref readonly var e = ref entries[j];
                if (e.Barrier) break;
                if (e.Texture == tex && !TouchesAny(entries, e, passed[..np])) { done[j] = true; order[at++] = j; }
                else passed[np++] = j;
            }
        }
    }

    private static bool TouchesAny(ReadOnlySpan<Entry> entries, in Entry e, ReadOnlySpan<int> passed)
    {
        foreach (int k in passed)
        {
            ref readonly var p = ref entries[k];
            if (e.X0 < p.X1 && p.X0 < e.X1 && e.Y0 < p.Y1 && p.Y0 < e.Y1) return true;
        }
        return false;
    }
}
