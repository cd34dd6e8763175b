using System.Numerics;

namespace Lanefire.Engine;

/// <summary>An orthographic camera looking down the z axis; the first one made is <see cref="main"/>.</summary>
public sealed class Camera : Component
{
    private static Camera mainCamera;
    /// <summary>Half the visible world height.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Black;

    public static Camera main
    {
        get => mainCamera != null && !mainCamera.IsDestroyed && mainCamera.gameObject.world == World.Current ? mainCamera : null;
        set => mainCamera = value;
    }

    protected override void Awake() { if (main == null) mainCamera = this; }
    protected override void OnDestroy() { if (ReferenceEquals(mainCamera, this)) mainCamera = null; }

    public float aspect => Screen.width / (float)Screen.height;
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>Game-area pixels (y down) to world units.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = transform.position;
        float x = p.X + (screen.X / Screen.width - 0.5f) * 2f * HalfWidth;
        float y = p.Y + (0.5f - screen.Y / Screen.height) * 2f * orthographicSize;
        return new Vector3(x, y, 0);
    }

    /// <summary>World units to game-area pixels (y down).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float sx = ((world.X - p.X) / (2f * HalfWidth) + 0.5f) * Screen.width;
        float sy = (0.5f - (world.Y - p.Y) / (2f * orthographicSize)) * Screen.height;
        return new Vector2(sx, sy);
    }

    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);
}
