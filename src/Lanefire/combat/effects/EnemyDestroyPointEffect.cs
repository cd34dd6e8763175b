using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>The points a kill earned, growing and fading over one second where the enemy died.</summary>
public sealed class EnemyDestroyPointEffect : Component
{
    public float animationOffset;
    public Vector3 endScale;
    public TextMesh textMesh;

    /// <summary>Called straight after cloning, before the effect's start-up.</summary>
    public void SetText(string pointText)
    {
        textMesh = GetComponent<TextMesh>();
        if (textMesh != null) textMesh.text = pointText;
    }

    protected override void Start()
    {
        endScale = transform.localScale;
    }

    protected override void Update()
    {
        animationOffset += Time.deltaTime;
        if (animationOffset >= 1f) Destroy(gameObject);
        transform.localScale = endScale * animationOffset;
        if (textMesh != null)
        {
            var c = textMesh.color;
            textMesh.color = new Color(c.r, c.g, c.b, 1f - animationOffset);
            var o = textMesh.outlineColor;
            textMesh.outlineColor = new Color(o.r, o.g, o.b, 1f - animationOffset);
        }
    }
}
