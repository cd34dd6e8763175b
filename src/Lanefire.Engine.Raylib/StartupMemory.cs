using System.Runtime.InteropServices;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Start-up paints every sprite and rasterises every glyph on worker threads: scratch canvases on
/// the collector's heap, glyph bitmaps and mip chains in native memory. Both heaps go on holding the
/// room that work needed; this hands it back to the system. Start-up calls it at a few points only
/// (the first screen painted, every few megabytes of painting after the first frame, the last sprite
/// painted and uploaded, the music made), so the game runs on what it keeps rather than on what it
/// took to make it. Each call is a blocking collection of a few milliseconds: never call it in play.
/// </summary>
internal static partial class StartupMemory
{
    public static void Release()
    {
        // Aggressive: compacts and returns the freed regions instead of keeping them for later.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        // glibc keeps freed blocks in each worker thread's arena; trimming gives their pages back.
        try { malloc_trim(0); }
        catch (DllNotFoundException) { /* not glibc: nothing to trim */ }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Lets every thread share the main allocation arena. By default glibc gives each worker that
    /// meets a busy arena one of its own, and what start-up's workers free there stays with them.
    /// Big blocks are kept out of it. Call before the workers start.
    /// </summary>
    public static void ShareOneArena()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int ArenaMax = -8, MmapThreshold = -3, TrimThreshold = -1; // M_ARENA_MAX, M_MMAP_THRESHOLD, M_TRIM_THRESHOLD
        try
        {
            mallopt(ArenaMax, 1);
            // Big blocks (textures, mip chains, the sprites painted when first shown) get pages of their
            // own, handed back when freed. Left to itself glibc raises both thresholds after the first big
            // block is freed, after which big blocks come from the shared heap and leave holes there when
            // freed: 6 MB at the end of the busiest scene's 20 s, 12 MB with the built-in server.
            mallopt(MmapThreshold, 256 * 1024);
            mallopt(TrimThreshold, 1024 * 1024);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
