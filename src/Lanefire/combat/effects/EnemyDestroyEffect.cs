using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>The explosion: steps through its frames every 0.1 s while it spins, grows and fades out.</summary>
public sealed class EnemyDestroyEffect : Component
{
    public float animationOffset;
    public Vector3 endScale;
    public QuadRenderer renderer;
    public List<Sprite> destroyTexture = new();
    public int textureIndex;

    public const float FrameSeconds = 0.1f;
    /// <summary>Degrees per frame, not per second: the spin is part of the look, not of the timing.</summary>
    public const float SpinPerFrame = 10f;
    public const float GrowthPerSecond = 1.5f;

    protected override void Start()
    {
        endScale = transform.localScale;
        renderer = GetComponent<QuadRenderer>();
        InvokeRepeating(nameof(ChangeTexture), 0f, FrameSeconds);
    }

    public void ChangeTexture()
    {
        if (renderer != null && textureIndex < destroyTexture.Count) renderer.material.mainTexture = destroyTexture[textureIndex];
        textureIndex++;
        if (textureIndex >= destroyTexture.Count) CancelInvoke(nameof(ChangeTexture));
    }

    protected override void Update()
    {
        transform.localEulerAngles.Z += SpinPerFrame;
        animationOffset += GrowthPerSecond * Time.deltaTime;
        if (animationOffset >= 1f) Destroy(gameObject);
        transform.localScale = endScale * animationOffset;
        if (renderer != null)
        {
            var c = renderer.material.color;
            renderer.material.color = new Color(c.r, c.g, c.b, 1f - animationOffset);
        }
    }
}
