using System.Collections;
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Base of every behaviour and every built-in part of a scene object.
///
/// Lifecycle, in the order the world calls it:
///  1. <see cref="Awake"/>: once, the first time the object is active in the hierarchy (at
///     AddComponent if it already is). Use it for wiring that other components' Start may rely on.
///  2. <see cref="OnEnable"/>: each time the component becomes live (enabled and its object active
///     in the hierarchy), straight after Awake the first time.
///  3. <see cref="Start"/>: once, at the beginning of the first frame step in which the component
///     is live, before its first FixedUpdate or Update.
///  4. Each frame step: UI pointer events, then pending Starts, then zero or more fixed ticks
///     (<see cref="FixedUpdate"/> on every live component, followed by the physics step and its
///     <see cref="OnTriggerEnter2D"/>/<see cref="OnTriggerExit2D"/> contacts), then
///     <see cref="Update"/>, then due scheduled calls (Invoke) and waiting routines, then
///     <see cref="LateUpdate"/>, and last the destroys that fell due this frame.
///  5. <see cref="OnApplicationPause"/>: when the app goes to (true) or comes back from (false) the
///     background; on the desktop, the window losing focus or being minimised.
///  6. <see cref="OnDisable"/>: each time the component stops being live; also before destroy.
///  7. <see cref="OnDestroy"/>: once, at the end of the frame in which Destroy was called (or the delay ran out).
///  A clone of a pooled template (<see cref="GameObject.poolClones"/>) that comes back from the pool
///  starts a new life as the same object: reset to its template, it runs the whole order again from
///  Awake, as a new clone would; nothing scheduled in its last life runs in this one.
///
/// Scheduled calls (Invoke) run on scaled game time, so a time scale of 0 stops them; they keep
/// going while the object is inactive and end with the component. Waiting routines stop when the
/// component stops being live, as a paused panel's animation would.
/// </summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform as RectTransform;
    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    private bool enabledFlag = true;
    internal bool awoken, started, liveNotified, queuedStart;
    /// <summary>Made by a clone or AddComponent: its first Start counts as part of the spawn.</summary>
    internal bool spawned;
    internal readonly CallbackSet callbacks;

    protected Component() { callbacks = CallbackSet.For(GetType()); }

    /// <summary>Whether this component takes part (ticks, draws, collides).</summary>
    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag == value) return; enabledFlag = value; RefreshLive(); }
    }

    public bool isActiveAndEnabled => IsLive;
    internal bool IsLive => enabledFlag && !IsDestroyed && gameObject != null && gameObject.activeInHierarchy;

    internal void RefreshLive()
    {
        if (IsDestroyed || gameObject == null) return;
        if (gameObject.activeInHierarchy && !awoken)
        {
            awoken = true;
            Awake();
            if (IsDestroyed || !gameObject.activeInHierarchy) return;
        }
        bool live = IsLive;
        if (live && !liveNotified)
        {
            liveNotified = true;
            OnEnable();
            if (!started && !queuedStart) { queuedStart = true; gameObject.world.QueueStart(this); }
        }
        else if (!live && liveNotified)
        {
            liveNotified = false;
            gameObject.world.scheduler.StopRoutinesOf(this);
            using (AllocTrace.Phase("OnDisable", GetType())) OnDisable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The world calls the lifecycle through these; game code overrides the protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallTriggerExit(Collider2D other) => OnTriggerExit2D(other);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnCloned() => OnCloned();

    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c.TakeNewIdentity();
        c.awoken = c.started = c.liveNotified = c.queuedStart = c.destroyQueued = false;
        c.spawned = true;
        c.gameObject = null;
        return c;
    }

    /// <summary>Hook for built-ins that hold private per-instance objects (a material, say) after a clone.</summary>
    protected virtual void OnCloned() { }

    /// <summary>
    /// The counterpart of <see cref="OnCloned"/> for a pooled clone coming back: the fields have been
    /// reset to <paramref name="template"/>'s, but for those marked to be kept, which this sets from it
    /// without making anything new. A part that overrides OnCloned and not this is never pooled.
    /// </summary>
    private protected virtual void OnReused(Component template) { }
    internal void CallOnReused(Component template) => OnReused(template);

    /// <summary>The engine's part of a pooled clone's reuse: a new id and life, not yet awake, enabled as the template is.</summary>
    internal void BeginNewLife(Component template)
    {
        TakeReusedId();
        awoken = started = liveNotified = queuedStart = false;
        spawned = true;
        enabledFlag = template.enabledFlag;
    }

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // Scheduled calls, by method name: callers pass nameof(Method) so a rename cannot break them.

    /// <summary>Calls the named parameterless method of this component once, after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => gameObject.world.scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => gameObject.world.scheduler.Schedule(this, methodName, delay, Math.Max(rate, 0.0001f));

    public void CancelInvoke(string methodName) => gameObject.world.scheduler.Cancel(this, methodName);
    public void CancelInvoke() => gameObject.world.scheduler.Cancel(this, null);
    public bool IsInvoking(string methodName) => gameObject.world.scheduler.IsScheduled(this, methodName);

    /// <summary>Starts a waiting routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.world.scheduler.StartRoutine(this, routine);
    /// <summary>Starts a routine in a finished handle of this component's own when it can (see the scheduler), else in a new one.</summary>
    public Coroutine RestartCoroutine(Coroutine finished, IEnumerator routine) => gameObject.world.scheduler.RestartRoutine(this, finished, routine);
    public void StopCoroutine(Coroutine routine) => gameObject.world.scheduler.StopRoutine(routine);
    public void StopAllCoroutines() => gameObject.world.scheduler.StopRoutinesOf(this);

    public Vector3 position { get => transform.position; set => transform.position = value; }
}
