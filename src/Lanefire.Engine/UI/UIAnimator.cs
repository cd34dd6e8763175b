using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A keyframe track: values at times, eased between them.</summary>
public sealed class Track<T> where T : struct
{
    public readonly List<(float time, T value)> keys = new();
    public Track<T> Key(float time, T value) { keys.Add((time, value)); keys.Sort((a, b) => a.time.CompareTo(b.time)); return this; }
}

public enum Ease { Linear, OutCubic, InOutSine, OutBack }

/// <summary>A named animation: optional position, scale and alpha tracks, events at times, an end call.</summary>
public sealed class AnimState
{
    public string name;
    public float length;
    public bool loop;
    public Ease ease = Ease.OutCubic;
    public Track<Vector2> position;
    public Track<Vector2> scale;
    public Track<float> alpha;
    public readonly List<(float time, Action call)> events = new();
    /// <summary>Runs when a non-looping state reaches its end.</summary>
    public Action onEnd;

    public AnimState(string name, float length, bool loop = false) { this.name = name; this.length = length; this.loop = loop; }
    public AnimState Position(params (float t, Vector2 v)[] keys) { position = new(); foreach (var k in keys) position.Key(k.t, k.v); return this; }
    public AnimState Scale(params (float t, Vector2 v)[] keys) { scale = new(); foreach (var k in keys) scale.Key(k.t, k.v); return this; }
    public AnimState Alpha(params (float t, float v)[] keys) { alpha = new(); foreach (var k in keys) alpha.Key(k.t, k.v); return this; }
    public AnimState At(float time, Action call) { events.Add((time, call)); return this; }
    public AnimState OnEnd(Action call) { onEnd = call; return this; }
}

/// <summary>
/// Plays named states on a UI object (position offset, scale and alpha). Code starts a state by
/// name; the first state added plays when the object is enabled, like a default state.
/// </summary>
public sealed class UIAnimator : Component
{
    private readonly Dictionary<string, AnimState> states = new(StringComparer.Ordinal);
    private AnimState current;
    private float t;
    private bool playing;
    public string defaultState;
    public bool useUnscaledTime;
    public float speed = 1f;

    public UIAnimator AddState(AnimState s) { states[s.name] = s; defaultState ??= s.name; return this; }
    public bool HasState(string stateName) => states.ContainsKey(stateName);
    public string CurrentState => current?.name;
    public bool IsPlaying => playing;
    public float NormalizedTime => current == null || current.length <= 0 ? 1 : t / current.length;

    /// <summary>Starts (or restarts) the named state from its beginning.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(stateName, out var s)) { Log.Error($"animator on {name} has no state {stateName}"); return; }
        current = s;
        t = normalizedTime * s.length;
        playing = true;
        Apply();
    }

    public void Stop() => playing = false;

    protected override void OnEnable()
    {
        if (defaultState != null && states.ContainsKey(defaultState)) Play(defaultState);
    }

    protected override void OnCloned()
    {
        // A clone gets its own state table so states added later do not leak back.
        var copy = new Dictionary<string, AnimState>(states);
        typeof(UIAnimator).GetField(nameof(states), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(this, copy);
    }

    protected override void Update()
    {
        if (!playing || current == null) return;
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        float before = t;
        t += dt;
        var s = current;
        foreach (var (time, call) in s.events)
            if (time > before && time <= t) call();
        if (t >= s.length)
        {
            if (s.loop && s.length > 0) t %= s.length;
            else
            {
                t = s.length;
                playing = false;
                Apply();
                s.onEnd?.Invoke();
                return;
            }
        }
        Apply();
    }

    // Made with the type (the scene's types are readied at start), not by the first clip that plays:
    // a pop-up's first slide is often mid-run.
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector = Vector2.Lerp;
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, k) => a + (b - a) * k;

    private void Apply()
    {
        var rt = rectTransform;
        var s = current;
        if (s == null) return;
        if (rt != null)
        {
            if (s.position != null) rt.animOffset = Sample(s.position, t, s.ease, LerpVector);
            if (s.alpha != null) rt.alpha = Sample(s.alpha, t, s.ease, LerpFloat);
        }
        if (s.scale != null)
        {
            var v = Sample(s.scale, t, s.ease, LerpVector);
            transform.localScale = new Vector3(v.X, v.Y, 1);
        }
    }

    private static T Sample<T>(Track<T> track, float time, Ease ease, Func<T, T, float, T> lerp) where T : struct
    {
        var keys = track.keys;
        if (keys.Count == 0) return default;
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                float k = t1 <= t0 ? 1 : (time - t0) / (t1 - t0);
                return lerp(v0, v1, Apply(ease, k));
            }
        }
        return keys[^1].value;
    }

    private static float Apply(Ease e, float k) => e switch
    {
        Ease.OutCubic => 1 - MathF.Pow(1 - k, 3),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * k) - 1) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(k - 1, 3) + 1.70158f * MathF.Pow(k - 1, 2),
        _ => k,
    };
}
