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
    private float fittedCameraY = float.NaN, fittedCameraSize = float.NaN;

    protected override void Start()
    {
        FitHeight();
        material = GetComponent<QuadRenderer>().material;
    }

    /// <summary>
    /// Stretches the quad to the screen's height; again from the laid-out scale after a resize. The
    /// design stretch alone leaves bare strips once the camera has moved to keep the road's width
    /// (a band at the top of tall windows, at the bottom of wide ones), so the quad also follows the
    /// camera's height and always covers its whole view.
    /// </summary>
    private void FitHeight()
    {
        var s = transform.localScale;
        if (float.IsNaN(designScaleY)) designScaleY = s.Y;
        fittedVersion = Screen.sizeVersion;
        float scaleY = designScaleY * ScreenShape.DesignStretch;
        var cam = Camera.main;
        var quad = GetComponent<QuadRenderer>();
        if (cam != null && quad != null && quad.size.Y > 0)
        {
            scaleY = Math.Max(scaleY, (2f * cam.orthographicSize + CoverMargin) / quad.size.Y);
            fittedCameraY = cam.transform.position.Y;
            fittedCameraSize = cam.orthographicSize;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, cam.transform.position.Y, p.Z);
        }
        transform.localScale = new Vector3(s.X, scaleY, s.Z);
    }

    /// <summary>World units of road kept beyond the view's edges.</summary>
    private const float CoverMargin = 0.4f;

    protected override void OnEnable()
    {
        material ??= GetComponent<QuadRenderer>().material;
        if (bgTexture.Count == 0) return;
        material.mainTexture = bgTexture[bgIndex % bgTexture.Count];
        bgIndex = bgIndex + 1 >= 3 ? 0 : bgIndex + 1;
    }

    // After the camera has refitted to a new window shape (it does so in its own late tick, which runs first).
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (fittedVersion != Screen.sizeVersion || (cam != null && (cam.transform.position.Y != fittedCameraY || cam.orthographicSize != fittedCameraSize)))
            FitHeight();
    }

    protected override void Update()
    {
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver) return;
        offsetY += Time.deltaTime * speed * UIHandler.speedFactor;
        if (offsetY > 1f) offsetY = 0f;
        material.mainTextureOffset = new Vector2(0, offsetY);
    }
}
