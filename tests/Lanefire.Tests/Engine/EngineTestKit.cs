/*
 * Gives engine tests a small world to drive by hand, probes that record what the engine calls, and
 * builders for simple UI. A test makes a Sim, adds objects, sets input through its pointer and
 * typing helpers, steps frames, then reads Journal or a probe's lists. Journal is static and a new
 * Sim empties it, so the Sim has to be made before the callbacks under test happen.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Tests.Engine;

/// <summary>A fresh world driven headless, with a scriptable pointer and keyboard.</summary>
internal sealed class Sim
{
    public readonly World World;
    public readonly GameHost Host;
    /// <summary>The input the next frames will see, until changed.</summary>
    public InputSample Next;

    public Sim(int seed = 1, float frameStep = 1f / 60f, IClock clock = null, SettingsStore settings = null)
    {
        Log.EchoToConsole = false;
        World = new World(seed, clock, settings);
        Host = new GameHost(World, new HeadlessBackend { FrameStep = frameStep });
        Host.InputOverride = _ =>
        {
            // The copy is taken before the one-shot fields are cleared, so this frame still sees
            // them and the next doesn't. Pointer state isn't cleared and stays held until a helper
            // changes it.
            var s = Next;
            // Typed text and one-shot keys belong to a single frame.
            Next.TypedText = null; Next.Backspace = false; Next.Enter = false; Next.Keys = KeyPress.None;
            return s;
        };
        // Cleared last, so entries from an earlier test or from building the world don't remain.
        Journal.Clear();
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(double seconds) => Host.Advance(seconds);

    public void PointerDown(Vector2 at) { Next.PointerDown = true; Next.PointerPosition = at; Step(); }
    /// <summary>
    /// Leaves the button state alone, so it drags after PointerDown and hovers otherwise.
    /// </summary>
    public void PointerMove(Vector2 at) { Next.PointerPosition = at; Step(); }
    public void PointerUp(Vector2 at) { Next.PointerDown = false; Next.PointerPosition = at; Step(); }
    /// <summary>
    /// Press and release take a frame each, so the engine sees both changes.
    /// </summary>
    public void Tap(Vector2 at) { PointerDown(at); PointerUp(at); }
    public void Type(string text) { Next.TypedText = text; Step(); }

    /// <summary>A canvas whose units are the headless 480x720 game-area pixels.</summary>
    public RectTransform Canvas()
    {
        var go = new GameObject("Canvas", ui: true);
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(480, 720);
        return go.rectTransform;
    }

    public Vector2 CenterOf(GameObject go)
    {
        // Layout is dropped first, so objects added or moved since the last frame are measured
        // where they are now.
        World.UI.Invalidate();
        return World.UI.RectOf(go)?.center ?? throw new InvalidOperationException($"{go.name} is not on a canvas");
    }
}

/// <summary>A shared record of callbacks, in call order, as "object:Callback".</summary>
internal static class Journal
{
    public static readonly List<string> Entries = new();
    public static void Clear() => Entries.Clear();
    public static void Add(string entry) => Entries.Add(entry);
    /// <summary>
    /// The colon is part of the prefix, so Of("Box") turns "Box:Awake" into "Awake" but skips
    /// "Box2:Awake". Call order is kept.
    /// </summary>
    public static List<string> Of(string objectName) =>
        Entries.Where(e => e.StartsWith(objectName + ":", StringComparison.Ordinal)).Select(e => e[(objectName.Length + 1)..]).ToList();
}

/// <summary>Writes every lifecycle callback to the journal.</summary>
internal class LifecycleProbe : Component
{
    private void Note(string what) => Journal.Add($"{name}:{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Counts trigger contacts by the other object's name.</summary>
internal sealed class TriggerProbe : Component
{
    /// <summary>
    /// One entry per contact, so touching the same object twice lists its name twice.
    /// </summary>
    public readonly List<string> Enters = new(), Exits = new();
    protected override void OnTriggerEnter2D(Collider2D other) => Enters.Add(other.name);
    protected override void OnTriggerExit2D(Collider2D other) => Exits.Add(other.name);
}

internal static class UiBuild
{
    public static GameObject Box(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.rectTransform.Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return go;
    }

    public static UIButton Button(Transform parent, string name, Vector2 center, Vector2 size, Action onClick)
    {
        var go = Box(parent, name, center, size);
        go.AddComponent<UIImage>();
        var b = go.AddComponent<UIButton>();
        b.AddListener(onClick);
        return b;
    }
}
