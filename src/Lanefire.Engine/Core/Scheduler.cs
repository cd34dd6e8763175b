using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lanefire.Engine;

/// <summary>Something a waiting routine can yield that decides itself when the routine goes on.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>
/// Waits for seconds of scaled game time, so it stops while the game is paused. A routine that
/// yields one keeps its own deadline, so one instance may be yielded by many routines at once (every
/// clone of a template shares the template's) and a routine stopped mid-wait leaves nothing behind.
/// </summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    internal readonly float seconds;
    internal float until = float.NaN;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(until)) until = Time.time + seconds;
            if (Time.time < until) return true;
            until = float.NaN; // ready to be yielded again
            return false;
        }
    }
}

/// <summary>Waits for seconds of real (unscaled) time; shared as freely as <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    internal readonly float seconds;
    private float until = float.NaN;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(until)) until = Time.unscaledTime + seconds;
            if (Time.unscaledTime < until) return true;
            until = float.NaN;
            return false;
        }
    }
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}

internal enum WaitClock : byte { None, Scaled, Real }

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Coroutine
{
    internal Component owner;
    // The owner's life the routine belongs to: a pooled owner reused since must not run it.
    internal int ownerGeneration;
    // The innermost running enumerator, and the ones it was nested in: most routines never nest,
    // so the stack is only made for those that do.
    internal IEnumerator top;
    private Stack<IEnumerator> outer;
    internal void Push(IEnumerator e)
    {
        if (top != null) (outer ??= new Stack<IEnumerator>()).Push(top);
        top = e;
    }
    internal void Pop() => top = outer != null && outer.Count > 0 ? outer.Pop() : null;
    internal IYieldInstruction waiting;
    // A wait for seconds, kept here rather than in the instruction yielded (which others may yield too).
    internal WaitClock clock;
    internal float waitUntil;
    internal bool done;
    // In the scheduler's list (a finished one leaves it at the end of the routines' pass).
    internal bool listed;
    internal int resumeFrame;
    public bool IsDone => done;
}

/// <summary>
/// Scheduled calls by method name and waiting routines. Method names are resolved once per
/// type and name to a delegate; an unknown name is an error in the log, not a crash.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public Component target;
        // The target's life it was scheduled in (see EngineObject.Generation).
        public int generation;
        public string method;
        public Action<Component> call;
        public float due;
        public float rate; // < 0: once
        public bool cancelled;
        public long seq;
        public int runsThisFrame;
    }

    // Sized for a busy run (a dozen or so calls pending, every armed enemy's gun among them) with
    // room to spare, entries made up front: the first time a run has more calls pending than ever
    // would otherwise make one, or grow a list, in play.
    private const int Room = 64;
    private readonly List<Entry> dueNow = new(Room);
    private long nextSeq;

    private readonly List<Entry> entries = new(Room);
    // Entries that ran out or were cancelled, kept for the next Invoke: spawns schedule all the time.
    private readonly Stack<Entry> freeEntries = MakeEntries(Room);

    private static Stack<Entry> MakeEntries(int count)
    {
        var free = new Stack<Entry>(count);
        for (int i = 0; i < count; i++) free.Push(new Entry());
        return free;
    }
    private readonly List<Coroutine> routines = new(Room);
    // One open delegate per component type and method name, shared by every instance.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> invokers = new();

    public int PendingCalls => entries.Count;
    public int RunningRoutines => routines.Count;

    public void Schedule(Component target, string method, float delay, float rate)
    {
        var call = invokers.GetOrAdd((target.GetType(), method), static k => MakeInvoker(k.Item1, k.Item2));
        if (call == null)
        {
            Log.Error($"Invoke: {target.GetType().Name} has no method named {method}");
            return;
        }
        var e = freeEntries.Count > 0 ? freeEntries.Pop() : new Entry();
        e.target = target; e.generation = target.Generation; e.method = method; e.call = call;
        e.due = Time.time + Math.Max(0f, delay); e.rate = rate; e.seq = nextSeq++; e.cancelled = false;
        entries.Add(e);
    }

    private static readonly ConcurrentDictionary<Type, bool> preparedTypes = new();

    /// <summary>
    /// Resolves, ahead of their first scheduled call, every parameterless method a call could name on
    /// these component types: the reflection behind a first Invoke of a name is about a kilobyte, and
    /// otherwise it falls in play (the first power-up, the first run's timers). Safe off the main thread.
    /// </summary>
    internal static void Prepare(IEnumerable<Type> types)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (!preparedTypes.TryAdd(type, true)) continue;
            foreach (var m in type.GetMethods(Any))
            {
                // What the engine's own base declares is the lifecycle, never a game's scheduled call.
                if (m.IsSpecialName || m.IsGenericMethodDefinition || !m.DeclaringType!.IsSubclassOf(typeof(Component))) continue;
                if (m.GetParameters().Length != 0) continue;
                invokers.GetOrAdd((type, m.Name), static k => MakeInvoker(k.Item1, k.Item2));
            }
        }
    }

    private static Action<Component> MakeInvoker(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (info == null) return null;
        if (info.ReturnType != typeof(void) || !typeof(Component).IsAssignableFrom(info.DeclaringType))
            return c => info.Invoke(c, null);
        var open = typeof(Scheduler).GetMethod(nameof(OpenInvoker), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(info.DeclaringType!);
        return (Action<Component>)open.Invoke(null, new object[] { info });
    }

    private static Action<Component> OpenInvoker<T>(MethodInfo info) where T : Component
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), info);
        return c => call((T)c);
    }

    public void Cancel(Component target, string method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (ReferenceEquals(e.target, target) && e.generation == target.Generation && (method == null || e.method == method)) e.cancelled = true;
        }
    }

    public bool IsScheduled(Component target, string method)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.target, target) && e.generation == target.Generation && e.method == method) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in due order; calls scheduled meanwhile wait for the next frame.</summary>
    public void RunDue(float now)
    {
        dueNow.Clear();
        foreach (var e in entries)
            if (!e.cancelled && e.due <= now) { e.runsThisFrame = 0; dueNow.Add(e); }
        // Several calls can fall due in one long frame; they still run in the order they were due (ties: as scheduled).
        if (dueNow.Count > 1) dueNow.Sort(DueOrder);
        for (int i = 0; i < dueNow.Count; i++)
        {
            var e = dueNow[i];
            if (e.cancelled) continue; // an earlier call this frame may have cancelled it
            if (e.target.IsDestroyed || e.target.Generation != e.generation) { e.cancelled = true; continue; }
            if (e.rate < 0) e.cancelled = true;
            else
            {
                e.due += e.rate;
                if (e.due <= now)
                {
                    // Still behind: it runs again this frame, in its place among the other due calls.
                    if (++e.runsThisFrame < World.MaxCatchUpCalls) InsertDue(e, i + 1);
                    else e.due = now + e.rate;
                }
            }
            var target = e.target;
            string method = e.method;
            using (AllocTrace.Phase("Invoke", target.GetType(), method))
            {
                try { e.call(target); }
                catch (Exception ex) { Log.Error($"{target.GetType().Name}.{method}: {ex}"); }
            }
        }
        dueNow.Clear();
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.cancelled) { e.target = null; e.call = null; e.method = null; freeEntries.Push(e); }
            else entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private static readonly Comparison<Entry> DueOrder = static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq);

    private void InsertDue(Entry e, int from)
    {
        int at = from;
        while (at < dueNow.Count && DueOrder(dueNow[at], e) <= 0) at++;
        dueNow.Insert(at, e);
    }

    public Coroutine StartRoutine(Component owner, IEnumerator routine) => Start(new Coroutine { owner = owner, ownerGeneration = owner.Generation }, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> in <paramref name="reuse"/> when that one has finished and
    /// left the list, so an owner that runs the same short routine again and again makes no new
    /// handle; otherwise (never started, still running, or finished this very pass) in a new one.
    /// A pooled owner may restart its own finished handle from an earlier life: the handle then
    /// belongs to this one.
    /// </summary>
    public Coroutine RestartRoutine(Component owner, Coroutine reuse, IEnumerator routine)
    {
        if (reuse == null || !reuse.done || reuse.listed || !ReferenceEquals(reuse.owner, owner)) return StartRoutine(owner, routine);
        reuse.ownerGeneration = owner.Generation;
        reuse.done = false;
        reuse.waiting = null;
        reuse.clock = WaitClock.None;
        reuse.resumeFrame = 0;
        while (reuse.top != null) reuse.Pop();
        return Start(reuse, routine);
    }

    private Coroutine Start(Coroutine co, IEnumerator routine)
    {
        var owner = co.owner;
        co.Push(routine);
        if (!owner.IsLive)
        {
            Log.Error($"StartCoroutine on inactive {owner.GetType().Name} ignored");
            co.done = true;
            return co;
        }
        routines.Add(co);
        co.listed = true;
        Advance(co);
        return co;
    }

    public void StopRoutine(Coroutine co) { if (co != null) co.done = true; }

    public void StopRoutinesOf(Component owner)
    {
        foreach (var co in routines) if (ReferenceEquals(co.owner, owner) && co.ownerGeneration == owner.Generation) co.done = true;
    }

    public void RunRoutines()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.done) continue;
            if (co.owner.IsDestroyed || co.owner.Generation != co.ownerGeneration) { co.done = true; continue; }
            if (Time.frameCount < co.resumeFrame) continue;
            if (co.clock != WaitClock.None)
            {
                if ((co.clock == WaitClock.Scaled ? Time.time : Time.unscaledTime) < co.waitUntil) continue;
                co.clock = WaitClock.None;
            }
            else if (co.waiting != null && co.waiting.KeepWaiting) continue;
            co.waiting = null;
            if (!AllocTrace.Enabled) { Advance(co); continue; }
            // The name is read before the site opens, and its spelling is the trace's own cost.
            string routine = AllocTrace.NameOf(co.top);
            using (AllocTrace.Phase("routine", co.owner.GetType(), routine)) Advance(co);
        }
        routines.RemoveAll(Unlist);
    }

    // Apart from Advance: a lambda there would make its captured variable's holder on every pass
    // through the loop (24 bytes a resume of every routine), not only when a routine waits on another.
    private static readonly Predicate<Coroutine> Unlist = static c =>
    {
        if (!c.done) return false;
        c.listed = false;
        return true;
    };

    private static WaitUntil UntilDone(Coroutine other) => new(() => other.done);

    private static void Advance(Coroutine co)
    {
        while (!co.done && co.top != null)
        {
            var top = co.top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"{co.owner.GetType().Name} routine: {ex}");
                co.done = true;
                return;
            }
            if (!more) { co.Pop(); continue; }
            co.resumeFrame = Time.frameCount + 1;
            switch (top.Current)
            {
                case IEnumerator nested: co.Push(nested); continue;
                // The clock starts now, not when first polled.
                case WaitForSeconds w:
                    co.clock = WaitClock.Scaled;
                    co.waitUntil = Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.clock = WaitClock.Real;
                    co.waitUntil = Time.unscaledTime + w.seconds;
                    return;
                case IYieldInstruction wait:
                    co.waiting = wait;
                    _ = wait.KeepWaiting; // starts its clock now, not when first polled
                    return;
                case Coroutine other:
                    co.waiting = UntilDone(other);
                    return;
                default:
                    co.waiting = null; // null or anything else: the next frame
                    return;
            }
        }
        co.done = true;
    }
}
