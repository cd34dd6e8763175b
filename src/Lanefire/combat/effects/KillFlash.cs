using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>
/// The bright burst at the heart of an explosion: it punches out at full size on the kill's first
/// frames and fades within a quarter second, while the explosion itself grows from nothing. It is
/// a child of the explosion, so it undoes the parent's growing scale to keep its own.
/// </summary>
public sealed class KillFlash : Component
{
    public float size = 1f;
    public const float Seconds = 0.25f;
    private float age;
    private SpriteRenderer sr;

    protected override void Start() => sr = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        age += Time.deltaTime;
        float k = Math.Clamp(age / Seconds, 0f, 1f);
        var parent = transform.parent;
        float ps = parent == null ? 1f : parent.localScale.X;
        float want = size * (0.8f + 0.5f * k);
        transform.localScale = ps > 0.02f ? new Vector3(want / ps, want / ps, 1f) : Vector3.Zero;
        if (sr != null) sr.color = new Color(1f, 1f, 1f, 1f - k * k);
        if (k >= 1f) gameObject.SetActive(false);
    }
}
