using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>
/// Keeps the road's full width and its bottom edge on any portrait shape: taller screens see more
/// road at the top, wider ones lose at most <see cref="MaxCropWorldUnits"/> of height from the top.
/// </summary>
public sealed class FixedWidthCamera : Component
{
    public int DesignTimeScreenWidth = 320;
    public int DesignTimeScreenHeight = 480;
    public float MaxCropWorldUnits = 1f;
    public float DesignTimeOrthographicSize;
    public float DesignTimeAspectRatio;
    private Camera cam;
    private int fittedVersion = -1;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        Time.targetFrameRate = 60;
        DesignTimeOrthographicSize = cam.orthographicSize;
        DesignTimeAspectRatio = DesignTimeScreenWidth / (float)DesignTimeScreenHeight;
        SetCamera();
    }

    // A desktop window can change shape at any time; refit when it does.
    protected override void LateUpdate()
    {
        if (fittedVersion != Screen.sizeVersion) SetCamera();
    }

    public void SetCamera()
    {
        fittedVersion = Screen.sizeVersion;
        float a = Screen.width / (float)Screen.height;
        float r = a / DesignTimeAspectRatio;
        float size = DesignTimeOrthographicSize / r;
        float crop = DesignTimeOrthographicSize - size;
        if (2 * crop > MaxCropWorldUnits)
        {
            crop = MaxCropWorldUnits * 0.5f;
            size = DesignTimeOrthographicSize - crop;
        }
        cam.orthographicSize = size;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, -crop, p.Z);
    }
}
