using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>The road: a quad whose texture scrolls with the run's speed, a new road look each run.</summary>
public sealed class Background : Component
{
    /// <summary>
    /// Texture lengths per second before the speed factor. One length is the quad's 10.4 units, so
    /// the road moves 2.32 units a second per unit of speed factor: the pace obstacles keep.
    /// </summary>
    public float speed = 0.223f;
    public Material material;
    public float offsetY;
    public List<Sprite> bgTexture = new();
    public int bgIndex;

    private float designScaleY = float.NaN;
    private int fittedVersion = -1;

    protected override void Start()
    {
        FitHeight();
        material = GetComponent<QuadRenderer>().material;
    }

    /// <summary>Stretches the quad to the screen's height; again from the laid-out scale after a resize.</summary>
    private void FitHeight()
    {
        var s = transform.localScale;
        if (float.IsNaN(designScaleY)) designScaleY = s.Y;
        fittedVersion = Screen.sizeVersion;
        transform.localScale = new Vector3(s.X, designScaleY * ScreenShape.DesignStretch, s.Z);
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
        if (fittedVersion != Screen.sizeVersion) FitHeight();
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver) return;
        offsetY += Time.deltaTime * speed * UIHandler.speedFactor;
        if (offsetY > 1f) offsetY = 0f;
        material.mainTextureOffset = new Vector2(0, offsetY);
    }
}
