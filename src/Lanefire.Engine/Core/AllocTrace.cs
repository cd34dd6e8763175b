using System.Runtime.CompilerServices;

namespace Lanefire.Engine;

/// <summary>
/// Finds what allocates during frames: the engine marks each phase of the frame and each component
/// callback it makes, and every site keeps the managed bytes the main thread allocated inside it
/// (less what nested sites and spawns took, which are counted on their own). Off unless asked for
/// (--alloc-report), and then nothing it does allocates once every site has been seen.
/// </summary>
public static class AllocTrace
{
    /// <summary>The runtime switch that turns the trace on; set it before the first frame (the program does for --alloc-report).</summary>
    public const string Switch = "Lanefire.AllocTrace";

    // Read once: off, the optimised code drops every mark, so a normal game pays nothing for them.
    public static readonly bool Enabled = AppContext.TryGetSwitch(Switch, out bool on) && on;

    /// <summary>What a site allocated and how often it ran.</summary>
    public sealed class Site
    {
        public string Phase;
        public string Owner;
        public long Bytes, Calls, AllocatingCalls;
        /// <summary>The part of <see cref="Bytes"/> made in frames of steady play (see <see cref="InPlay"/>).</summary>
        public long PlayBytes;
    }

    private struct Open
    {
        public long Start, Children;
        public bool InSpawn;
    }

    // Room for every site up front: growing it mid-run would be counted against the site that grew it.
    private static readonly Dictionary<(string phase, object owner, string detail), Site> sites = new(2048);
    private static Open[] stack = new Open[64];
    private static int depth;


    /// <summary>Set by the host while a frame of steady play runs, so the report can show play apart.</summary>
    public static bool InPlay;

    /// <summary>Forgets what was counted so far (the host calls it when the warm-up ends).</summary>
    public static void Reset()
    {
        // Sites seen in the warm-up stay, emptied: making them again would be counted against the frames.
        foreach (var s in sites.Values) s.Bytes = s.Calls = s.AllocatingCalls = s.PlayBytes = 0;
    }

    /// <summary>The phase of spawns (made objects and their first Start): nested in other sites, they are left out of those.</summary>
    public const string SpawnPhase = "spawn";

    private static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>What the trace itself allocated on the main thread (its records of new sites), left out of every figure.</summary>
    public static long OwnBytes { get; private set; }

    /// <summary>
    /// The name of an object's type, for a site's detail. The runtime spells a type's name the first
    /// time it is asked for; that is the trace's own cost, left out like its records.
    /// </summary>
    public static string NameOf(object o)
    {
        long before = Now();
        string name = o?.GetType().Name;
        long cost = Now() - before;
        if (cost > 0) LeaveOut(cost);
        return name;
    }

    private static void LeaveOut(long cost)
    {
        for (int i = 0; i < depth; i++) stack[i].Start += cost;
        OwnBytes += cost;
    }

    /// <summary>
    /// A site as a scope: <c>using var _ = AllocTrace.Phase("draw", owner);</c> opens it here and closes it
    /// where the scope ends. A struct on the stack, so marking a frame allocates nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Scope Phase(string phase, object owner, string detail = null)
    {
        if (Enabled) Push(false);
        return new Scope(phase, owner, detail);
    }

    /// <summary>An open site, closed by <see cref="Dispose"/>; made by <see cref="Phase"/>.</summary>
    public readonly ref struct Scope
    {
        private readonly string phase, detail;
        private readonly object owner;

        internal Scope(string phase, object owner, string detail)
        {
            this.phase = phase;
            this.owner = owner;
            this.detail = detail;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose() { if (Enabled) Close(phase, owner, detail); }
    }

    /// <summary>Opens a site that a scope cannot hold (a spawn closes in another method); pair every Begin with an <see cref="End"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Begin() { if (Enabled) Push(false); }

    /// <summary>Opens a spawn: what it and the sites inside it allocate is reported as spawning.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void BeginSpawn() { if (Enabled) Push(true); }

    private static void Push(bool spawn)
    {
        if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
        bool inSpawn = spawn || (depth > 0 && stack[depth - 1].InSpawn);
        stack[depth++] = new Open { Start = Now(), InSpawn = inSpawn };
    }

    /// <summary>
    /// Closes the innermost site; <paramref name="owner"/> (a type or a name) and <paramref name="detail"/>
    /// (a method name, say) tell the sites of one phase apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void End(string phase, object owner, string detail = null) { if (Enabled) Close(phase, owner, detail); }

    private static void Close(string phase, object owner, string detail)
    {
        if (depth == 0) return;
        var open = stack[--depth];
        long total = Now() - open.Start;
        if (depth > 0) stack[depth - 1].Children += total;
        // A site inside a spawn (the clone's Awake, its first Start) is listed with the spawns.
        if (open.InSpawn && phase != SpawnPhase) { detail = detail == null ? phase : phase + "." + detail; phase = SpawnPhase; }
        if (!sites.TryGetValue((phase, owner, detail), out var s))
        {
            long before = Now();
            string name = owner is Type t ? t.Name : owner?.ToString() ?? "";
            sites[(phase, owner, detail)] = s = new Site { Phase = phase, Owner = detail == null ? name : name + "." + detail };
            // The trace's own record is nobody's garbage: the sites still open start after it.
            LeaveOut(Now() - before);
        }
        long own = total - open.Children;
        s.Calls++;
        if (own > 0) { s.Bytes += own; s.AllocatingCalls++; if (InPlay) s.PlayBytes += own; }
    }

    /// <summary>The sites that allocated, most bytes first; spawns only when asked for.</summary>
    public static List<Site> Allocating(bool spawns = false)
    {
        var list = new List<Site>();
        foreach (var s in sites.Values) if (s.Bytes > 0 && (s.Phase == SpawnPhase) == spawns) list.Add(s);
        list.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        return list;
    }
}
