using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// The running scene and its services: objects, the frame step, scheduled calls, physics, input,
/// audio state, the clock, random draws and the settings store. One world runs at a time
/// (<see cref="Current"/>); tests make a fresh one per case.
/// </summary>
public sealed class World
{
    public static World Current { get; private set; }
    public const float FixedStep = 0.02f; // 50 Hz physics
    /// <summary>
    /// A repeating scheduled call faster than the frame runs as often as its rate says, up to this
    /// many times a frame; a longer stall (a dragged window, a debugger) drops the rest of the backlog.
    /// </summary>
    public const int MaxCatchUpCalls = 12;

    internal readonly List<GameObject> roots = new();
    private readonly Dictionary<string, TagBucket> byTag = new(StringComparer.Ordinal);
    private readonly List<Component> fixedList = new(), updateList = new(), lateList = new(), pauseList = new();
    // Sized for the busiest road up front: each grows only past what a crowded run has pending at once.
    private readonly List<Component> startQueue = new(256);
    // With the life each was asked in: a pooled clone destroyed early and reused since is spared.
    private readonly List<(EngineObject obj, int generation, double due)> delayedDestroys = new(256);
    private readonly List<EngineObject> destroyQueue = new(256);
    internal readonly Scheduler scheduler = new();
    public readonly Physics2D Physics;
    public readonly InputState Input = new();
    public readonly AudioSystem Audio;
    public readonly UISystem UI;
    public RandomSource Random { get; }
    public IClock Clock { get; set; }
    public SettingsStore Settings { get; set; }

    internal float deltaTime, unscaledDeltaTime, timeScale = 1f;
    internal double scaledTime, unscaledTimeTotal;
    internal int frameCount;
    internal int targetFrameRate = 60;
    internal bool inFixedStep;
    private double fixedAccumulator;
    internal int screenWidth = 480, screenHeight = 720, screenVersion;
    public int FixedTicks { get; private set; }
    /// <summary>
    /// Managed bytes the main thread allocated making scene objects during play: inside
    /// <see cref="Instantiate(GameObject, Vector3, float, Transform)"/> (the clone itself and whatever its Awake
    /// and OnEnable made), in <see cref="GameObject.AddComponent{T}"/>, and in the first Start of what either
    /// made; so a benchmark can tell spawns from steady frames.
    /// </summary>
    public long SpawnAllocatedBytes { get; private set; }
    private int spawnDepth;
    private long spawnStart;

    // A spawn inside a spawn (a clone that clones while waking) is counted once, by the outer one.
    internal void BeginSpawn()
    {
        if (spawnDepth++ != 0) return;
        AllocTrace.BeginSpawn();
        spawnStart = GC.GetAllocatedBytesForCurrentThread() - AllocTrace.OwnBytes;
    }

    /// <param name="what">The template's name or the component's type, for the allocation report.</param>
    internal void EndSpawn(object what)
    {
        if (--spawnDepth != 0) return;
        SpawnAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - AllocTrace.OwnBytes - spawnStart;
        AllocTrace.End(AllocTrace.SpawnPhase, what);
    }

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends the loop.</summary>
    public bool QuitRequested { get; internal set; }
    public bool InBackground { get; private set; }
    public string AppVersion { get; set; } = "1.0";
    public bool InternetReachable { get; set; }
    /// <summary>Carries web requests; a device without a network until the platform puts the real one in.</summary>
    public IWebTransport Web { get; set; } = new NoNetworkTransport();
    /// <summary>Work handed over from other threads; runs at the start of the next frame.</summary>
    public readonly MainThreadQueue MainThread = new();
    /// <summary>The thread that made the world and steps its frames (the scene may be built elsewhere).</summary>
    public int FrameThreadId { get; init; } = Environment.CurrentManagedThreadId;
    public Action<string> OpenUrlHandler { get; set; }
    public Func<string, bool> ScreenshotHandler { get; set; }

    public World(int seed = 0, IClock clock = null, SettingsStore settings = null)
    {
        Current = this;
        Random = new RandomSource(seed);
        Clock = clock ?? new SystemClock();
        Settings = settings ?? new SettingsStore(null);
        Physics = new Physics2D(this);
        Audio = new AudioSystem();
        UI = new UISystem(this);
    }

    /// <summary>
    /// Called in every step right after the pointer's events, where a click's handler runs: a re-play
    /// does what the player chose (a pause, a revive) at the very point of the step where a click did it.
    /// </summary>
    public Action AfterPointerEvents { get; set; }

    /// <summary>Game time and the physics tick's phase: what a stretch of play that starts now starts from.</summary>
    public (double ScaledTime, double FixedPhase) TimeState => (scaledTime, fixedAccumulator);

    /// <summary>
    /// Puts game time and the physics phase where another session had them, so a re-played stretch rounds
    /// every timer the same way as the one it copies (scheduled calls keep their own due times).
    /// </summary>
    public void RestoreTimeState(double scaledTime, double fixedPhase)
    {
        this.scaledTime = scaledTime;
        fixedAccumulator = fixedPhase;
    }

    /// <summary>Makes this world the one the static shortcuts (Time, Rand, ...) talk to.</summary>
    public void MakeCurrent() => Current = this;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = width; screenHeight = height; screenVersion++;
    }

    // ---- registry ----

    internal void Register(GameObject go)
    {
        if (!byTag.TryGetValue(go.tag, out var list)) byTag[go.tag] = list = new TagBucket();
        list.Add(go);
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (oldTag == newTag) return;
        if (byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        if (!byTag.TryGetValue(newTag, out var nl)) byTag[newTag] = nl = new TagBucket();
        nl.Add(go);
    }

    internal void RegisterComponent(Component c)
    {
        var cb = c.callbacks;
        if (cb.FixedUpdate) fixedList.Add(c);
        if (cb.Update) updateList.Add(c);
        if (cb.LateUpdate) lateList.Add(c);
        if (cb.AppPause) pauseList.Add(c);
        if (c is Collider2D col) Physics.Add(col);
        if (c is Rigidbody2D body) Physics.AddBody(body);
        if (c is AudioSource src) Audio.Add(src);
        if (c is Canvas canvas) UI.AddCanvas(canvas);
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    public GameObject FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (var go = list.first; go is not null; go = go.tagNext) if (go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => FindAllWithTag(tag, new List<GameObject>());

    /// <summary>Fills <paramref name="into"/> (cleared first) with the active objects with the tag: a list kept for lookups made every frame.</summary>
    public List<GameObject> FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        if (byTag.TryGetValue(tag, out var list))
            for (var go = list.first; go is not null; go = go.tagNext) if (go.ActiveInHierarchy) into.Add(go);
        return into;
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        if (byTag.TryGetValue(tag, out var list))
            for (var go = list.first; go is not null; go = go.tagNext) if (go.ActiveInHierarchy) n++;
        return n;
    }

    public GameObject FindByName(string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name && r.ActiveInHierarchy) return r;
            var t = r.transform.Find(name);
            if (t != null && t.gameObject.ActiveInHierarchy) return t.gameObject;
        }
        return null;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// Makes now what play would otherwise make at its first use: the statics of every component
    /// type in the scene as it stands (templates included) and the list comparers, and starts
    /// resolving, on another thread, their scheduled-call lookups, so no frame pays for a name's first call.
    /// </summary>
    public Task PrepareFirstUses()
    {
        var types = new HashSet<Type>();
        foreach (var r in roots) CollectTypes(r, types);
        var pooled = new HashSet<Type>();
        foreach (var r in roots) CollectPooledTypes(r, pooled);
        // Each component type's statics are made now, not by the first kill or shot that touches
        // them mid-run (their first use would otherwise be garbage made by play). On this thread:
        // a static may be made from anything the scene holds.
        foreach (var t in types) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        // Removing a part, a child or a root from its list asks the runtime for that type's equality
        // comparer, made at its first use: a sound removed after it played would make it mid-run.
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<GameObject>.Default;
        return Task.Run(() =>
        {
            Scheduler.Prepare(types);
            TypeCheckCache.Fill(types);
            // The reset of each part a pooled clone has, made before its first reuse in play.
            Cloner.PrepareResets(pooled);
        });
    }

    private static void CollectPooledTypes(GameObject go, HashSet<Type> types)
    {
        if (go.poolClones) { CollectTypes(go, types); return; }
        foreach (var child in go.transform.children) CollectPooledTypes(child.gameObject, types);
    }

    private static void CollectTypes(GameObject go, HashSet<Type> types)
    {
        foreach (var c in go.components) types.Add(c.GetType());
        foreach (var child in go.transform.children) CollectTypes(child.gameObject, types);
    }

    // ---- creation and destruction ----

    /// <summary>
    /// Clones a template and its subtree at a world position, optionally under a parent. The clone
    /// is named after the template plus "(Clone)", and references inside the template point into the clone.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotationZ = 0f, Transform parent = null)
    {
        BeginSpawn();
        try { return Spawn(template, parent, new Cloner.Placement(position, rotationZ)); }
        finally { EndSpawn(template.name); }
    }

    public GameObject Instantiate(GameObject template, Transform parent)
    {
        BeginSpawn();
        try { return Spawn(template, parent, null); }
        finally { EndSpawn(template.name); }
    }

    /// <summary>
    /// Whether templates marked <see cref="GameObject.poolClones"/> pool their clones (on unless turned
    /// off, to compare a session with pooling against one without).
    /// </summary>
    public bool PoolingEnabled { get; set; } = true;

    /// <summary>Clones taken back from pools since the world began (for tests, and to tell a session did pool).</summary>
    public int ReusedClones { get; private set; }

    /// <summary>The most destroyed clones one template keeps; past it they are let go.</summary>
    public const int MaxPooledPerTemplate = 128;

    private readonly List<GameObject> toPool = new(64);

    private GameObject Spawn(GameObject template, Transform parent, Cloner.Placement? place)
    {
        if (!PoolingEnabled || !template.poolClones || template.IsDestroyed) return Cloner.Clone(template, parent, place);
        var owner = template.PoolOwner;
        while (owner.poolTop is GameObject shell)
        {
            owner.poolTop = shell.poolNext;
            shell.poolNext = null;
            owner.poolCount--;
            // One that no longer has its template's shape (a part or child taken away or added while
            // it lived, or the template changed since) is let go, and the next one is tried.
            if (!Cloner.Fits(template, shell)) continue;
            ReusedClones++;
            return Cloner.Reuse(template, shell, parent, place);
        }
        return Cloner.Clone(template, parent, place, pooled: Cloner.CanPool(template));
    }

    public void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f) delayedDestroys.Add((obj, obj.Generation, scaledTime + delay));
        else Enqueue(obj);
    }

    // An object is often destroyed again before the frame ends (a bullet touching two cars, a hitch
    // running several physics ticks in one frame): it is queued once, so a slow frame cannot grow the
    // queue with copies of the same objects.
    private void Enqueue(EngineObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            // Due ones are queued last first, as they always were; the rest are kept in one pass
            // rather than by taking each due one out of the middle of the list.
            var delayed = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(delayedDestroys);
            int kept = 0;
            for (int i = delayed.Length - 1; i >= 0; i--)
                if (delayed[i].due <= scaledTime && delayed[i].obj.Generation == delayed[i].generation) Enqueue(delayed[i].obj);
            for (int i = 0; i < delayed.Length; i++) if (delayed[i].due > scaledTime) delayed[kept++] = delayed[i];
            if (kept != delayed.Length) System.Runtime.InteropServices.CollectionsMarshal.SetCount(delayedDestroys, kept);
        }
        if (destroyQueue.Count == 0) return;
        // Destroy handlers may destroy more; keep going until the queue stays empty.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        // Destroyed roots leave the list together: one at a time, each would be looked for and
        // shifted out of a list of every object on the road.
        if (rootsDestroyed) { roots.RemoveAll(IsDestroyedObject); rootsDestroyed = false; }
        fixedList.RemoveAll(IsDestroyedComponent); updateList.RemoveAll(IsDestroyedComponent);
        lateList.RemoveAll(IsDestroyedComponent); pauseList.RemoveAll(IsDestroyedComponent);
        startQueue.RemoveAll(IsDestroyedComponent);
        Physics.Compact();
        Audio.Compact();
        // Into their pools only now: nothing destroyed this frame can come back while the queue above still
        // names it, and every list of the world has let it go.
        if (toPool.Count > 0) PoolDestroyed();
    }

    private void PoolDestroyed()
    {
        for (int i = 0; i < toPool.Count; i++)
        {
            var shell = toPool[i];
            var template = shell.pooledFrom;
            if (template.IsDestroyed) continue;
            if (template.poolCount >= MaxPooledPerTemplate) continue;
            shell.poolNext = template.poolTop;
            template.poolTop = shell;
            template.poolCount++;
        }
        toPool.Clear();
    }

    private bool rootsDestroyed;
    private static readonly Predicate<GameObject> IsDestroyedObject = static g => g.IsDestroyed;

    // Cached once: a lambda or method group made at each call would allocate on every destroy and start.
    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.IsDestroyed;
    private static readonly Action<Component> CallStart = static c => c.CallStart(),
        CallOnDisable = static c => c.CallOnDisable(), CallOnDestroy = static c => c.CallOnDestroy();

    private void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is GameObject go)
        {
            if (go.activeInHierarchy) go.SetActiveForDestroy();
            DestroyTree(go);
            if (go.pooledFrom is not null && PoolingEnabled) toPool.Add(go);
            go.transform.parentTransform?.children.Remove(go.transform);
            if (go.transform.parentTransform == null) rootsDestroyed = true;
            go.transform.parentTransform = null;
        }
        else if (obj is Component c)
        {
            if (c.liveNotified) { c.liveNotified = false; scheduler.StopRoutinesOf(c); SafeCall(CallOnDisable, c); }
            // As for a whole object: a part that never woke up has nothing to tear down.
            if (c.awoken) SafeCall(CallOnDestroy, c);
            c.IsDestroyed = true;
            c.gameObject.components.Remove(c);
        }
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.children) DestroyTree(child.gameObject);
        foreach (var c in go.components)
        {
            if (c.IsDestroyed) continue;
            if (c.awoken) SafeCall(CallOnDestroy, c);
            c.IsDestroyed = true;
        }
        if (byTag.TryGetValue(go.tag, out var list)) list.Remove(go);
        go.IsDestroyed = true;
    }

    private static void SafeCall(Action<Component> a, Component c)
    {
        using var _ = AllocTrace.Phase(ReferenceEquals(a, CallStart) ? "Start" : ReferenceEquals(a, CallOnDestroy) ? "OnDestroy" : "OnDisable", c.GetType());
        try { a(c); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}: {ex}"); }
    }

    // ---- the frame step ----

    /// <summary>
    /// Advances the world by one frame of <paramref name="realDelta"/> seconds. The back end has
    /// already put this frame's input into <see cref="Input"/>.
    /// </summary>
    public void Step(float realDelta)
    {
        Current = this;
        frameCount++;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * timeScale;
        unscaledTimeTotal += realDelta;
        scaledTime += deltaTime;
        Clock.Advance(realDelta);
        using (AllocTrace.Phase("main-thread queue", nameof(World))) MainThread.Drain();
        using (AllocTrace.Phase("pointer events", nameof(World)))
        {
            UI.ProcessPointer();
            AfterPointerEvents?.Invoke();
        }
        RunStarts();

        fixedAccumulator += deltaTime;
        int steps = 0;
        while (fixedAccumulator >= FixedStep - 1e-6 && steps < MaxFixedTicksPerStep)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            FixedTick();
        }
        if (steps == MaxFixedTicksPerStep) fixedAccumulator = 0; // never spiral after a long hitch

        Tick(updateList, static c => c.CallUpdate(), "Update");
        scheduler.RunDue((float)scaledTime);
        scheduler.RunRoutines();
        Tick(lateList, static c => c.CallLateUpdate(), "LateUpdate");
        using (AllocTrace.Phase("audio", nameof(World))) Audio.Update(realDelta);
        using (AllocTrace.Phase("destroys", nameof(World))) ProcessDestroys();
        using (AllocTrace.Phase("settings flush", nameof(World))) Settings.FlushIfDirty();
        using (AllocTrace.Phase("log flush", nameof(World))) Log.Flush();
    }

    /// <summary>
    /// The most physics ticks one step runs to catch up; past it the rest of a long hitch is dropped,
    /// so a slow frame never leads to a slower one.
    /// </summary>
    private const int MaxFixedTicksPerStep = 8;

    private void FixedTick()
    {
        inFixedStep = true;
        MarkFixedMovers();
        Tick(fixedList, static c => c.CallFixedUpdate(), "FixedUpdate");
        using (AllocTrace.Phase("physics", nameof(World))) Physics.Step(FixedStep);
        inFixedStep = false;
        FixedTicks++;
        RecordFixedMoves();
        RunStarts();
    }

    // ---- interpolation of what the physics tick moves ----

    /// <summary>
    /// How far the frame is between the last physics tick and the next one (0–1). The window draws
    /// what the physics tick moves this far along its last tick's motion, so 50 Hz motion shows
    /// evenly at any refresh rate; the simulation itself never sees it.
    /// </summary>
    public float InterpolationAlpha => Math.Clamp((float)(fixedAccumulator / FixedStep), 0f, 1f);

    private int moverStamp;

    /// <summary>Notes where everything the physics tick may move stands before the tick.</summary>
    private void MarkFixedMovers()
    {
        moverStamp++;
        for (int i = 0; i < fixedList.Count; i++) Mark(fixedList[i]);
        var bodies = Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++) Mark(bodies[i]);
    }

    private void Mark(Component c)
    {
        if (!c.IsLive) return;
        var t = c.transform;
        if (t.moverStamp == moverStamp) return;
        t.moverStamp = moverStamp;
        t.tickStartPosition = t.localPosition;
        t.tickStartRotationZ = t.localEulerAngles.Z;
        t.tickStartParent = t.parentTransform;
    }

    /// <summary>Keeps each mover's motion in this tick; the renderer eases it in over the frames until the next.</summary>
    private void RecordFixedMoves()
    {
        for (int i = 0; i < fixedList.Count; i++) Record(fixedList[i]);
        var bodies = Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++) Record(bodies[i]);
    }

    private void Record(Component c)
    {
        if (c.IsDestroyed || c.gameObject == null) return;
        var t = c.transform;
        if (t.moverStamp != moverStamp || t.recordedTick == FixedTicks) return;
        t.recordedTick = FixedTicks;
        var d = t.localPosition - t.tickStartPosition;
        // A jump (a respawn, a new parent) is shown as it is, never smeared across frames.
        bool jumped = !ReferenceEquals(t.tickStartParent, t.parentTransform) || d.LengthSquared() > Transform.MaxEasedStep * Transform.MaxEasedStep;
        t.tickMove = jumped ? Vector3.Zero : d;
        t.tickTurn = jumped ? 0f : t.localEulerAngles.Z - t.tickStartRotationZ;
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.started || c.IsDestroyed) continue;
            if (!c.IsLive) { c.queuedStart = false; continue; }
            c.started = true;
            c.queuedStart = false;
            if (c.spawned) BeginSpawn();
            SafeCall(CallStart, c);
            if (c.spawned) EndSpawn(c.GetType());
        }
        startQueue.RemoveAll(static c => !c.queuedStart || c.started);
    }

    private static void Tick(List<Component> list, Action<Component> call, string phase)
    {
        // Components added during the tick wait for the next one; removed ones are skipped.
        int count = list.Count;
        bool trace = AllocTrace.Enabled;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive || !c.started) continue;
            if (trace) AllocTrace.Begin();
            try { call(c); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} ({c.name}): {ex}"); }
            if (trace) AllocTrace.End(phase, c.GetType());
        }
    }

    /// <summary>Tells every live component that the app went to (or came back from) the background.</summary>
    public void SetBackground(bool background)
    {
        if (InBackground == background) return;
        InBackground = background;
        if (background) Settings.Save(); // the app may never come back
        foreach (var c in pauseList.ToArray())
            if (c.IsLive) SafeCall(x => x.CallApplicationPause(background), c);
    }

    internal void Deliver(Collider2D self, Collider2D other, bool enter)
    {
        var comps = self.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.callbacks.Trigger || !c.IsLive) continue;
            using var _ = AllocTrace.Phase(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D", c.GetType());
            try { if (enter) c.CallTriggerEnter(other); else c.CallTriggerExit(other); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} contact: {ex}"); }
        }
    }

    /// <summary>Counts for the summary and benchmarks.</summary>
    public int ObjectCountEstimate => byTag.Values.Sum(l => l.Count);
    public int PendingScheduledCalls => scheduler.PendingCalls;
}
