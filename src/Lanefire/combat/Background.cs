using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>The road: a quad whose texture scrolls with the run's speed, a new road look each run.</summary>
public sealed class Background : Component
{
    /// <summary>Texture lengths per second before the speed factor.</summary>
    public float speed = 0.12f;
    public Material material;
    public float offsetY;
    public List<Sprite> bgTexture = new();
    public int bgIndex;

    protected override void Start()
    {
        var s = transform.localScale;
        transform.localScale = new Vector3(s.X, s.Y * (Screen.height / 480f) * (320f / Screen.width), s.Z);
        material = GetComponent<QuadRenderer>().material;
    }

    protected override void OnEnable()
    {
        material ??= GetComponent<QuadRenderer>().material;
        if (bgTexture.Count == 0) return;
        material.mainTexture = bgTexture[bgIndex % bgTexture.Count];
        bgIndex = bgIndex + 1 >= 3 ? 0 : bgIndex + 1;
    }

    protected override void Update()
    {
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver) return;
        offsetY += Time.deltaTime * speed * UIHandler.speedFactor;
        if (offsetY > 1f) offsetY = 0f;
        material.mainTextureOffset = new Vector2(0, offsetY);
    }
}
