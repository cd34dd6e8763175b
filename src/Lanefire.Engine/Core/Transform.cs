using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Rotation is kept as
/// Euler angles in degrees; the 2D renderer turns about z and shows x/y turns as a squash,
/// which is all a flat game needs of them. World values are computed on demand, not cached.
/// </summary>
public class Transform
{
    public readonly GameObject gameObject;
    internal Transform parentTransform;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    // The last physics tick's motion of this transform, kept by the world for drawing between ticks.
    internal int moverStamp, recordedTick = -1;
    internal Vector3 tickStartPosition, tickMove;
    internal float tickStartRotationZ, tickTurn;
    internal Transform tickStartParent;
    /// <summary>A reused clone's transform starts with no motion behind it, as a new one does.</summary>
    internal void ForgetMotion()
    {
        moverStamp = 0;
        recordedTick = -1;
        tickStartPosition = tickMove = Vector3.Zero;
        tickStartRotationZ = tickTurn = 0f;
        tickStartParent = null;
    }

    /// <summary>A physics-tick move longer than this (world units) is a jump, drawn as it is.</summary>
    public const float MaxEasedStep = 2f;

    private bool MovedInLastTick(World w) => w != null && recordedTick == w.FixedTicks && recordedTick >= 0;

    /// <summary>
    /// Where to draw this transform relative to its parent: one physics tick behind, eased between
    /// its last two physics states by the frame's place between ticks. Moves made outside the
    /// physics tick show at once.
    /// </summary>
    public Vector3 renderLocalPosition
    {
        get
        {
            var w = World.Current;
            if (!MovedInLastTick(w)) return localPosition;
            return localPosition - tickMove * (1f - w.InterpolationAlpha);
        }
    }

    /// <summary>The z turn to draw with, eased like <see cref="renderLocalPosition"/>.</summary>
    public float renderRotationZ
    {
        get
        {
            var w = World.Current;
            if (!MovedInLastTick(w)) return localEulerAngles.Z;
            return localEulerAngles.Z - tickTurn * (1f - w.InterpolationAlpha);
        }
    }

    /// <summary>The world position the window draws this transform at (see <see cref="renderLocalPosition"/>).</summary>
    public Vector3 renderPosition => RenderPoint(Vector3.Zero);

    private Vector3 RenderPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t != null; t = t.parentTransform)
            p = t.renderLocalPosition + Rotate(new Vector3(p.X * t.localScale.X, p.Y * t.localScale.Y, p.Z * t.localScale.Z), t.renderRotationZ);
        return p;
    }

    public Transform parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public int GetSiblingIndex() => parentTransform == null ? 0 : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) return;
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents, keeping the world position unless told otherwise.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        var world = position;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays) position = world;
        gameObject.OnParentChanged();
    }

    public float rotationZ
    {
        get => localEulerAngles.Z;
        set => localEulerAngles.Z = value;
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScale;
            return s;
        }
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float worldRotationZ
    {
        get
        {
            float r = localEulerAngles.Z;
            for (var p = parentTransform; p != null; p = p.parentTransform) r += p.localEulerAngles.Z;
            return r;
        }
        set => localEulerAngles.Z = value - (parentTransform?.worldRotationZ ?? 0f);
    }

    public Vector3 eulerAngles
    {
        get
        {
            var e = localEulerAngles;
            for (var p = parentTransform; p != null; p = p.parentTransform) e += p.localEulerAngles;
            return e;
        }
        set => localEulerAngles = value - (parentTransform?.eulerAngles ?? Vector3.Zero);
    }

    public Vector3 position
    {
        get => parentTransform == null ? localPosition : parentTransform.TransformPoint(localPosition);
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t != null; t = t.parentTransform)
            p = t.localPosition + Rotate(new Vector3(p.X * t.localScale.X, p.Y * t.localScale.Y, p.Z * t.localScale.Z), t.localEulerAngles.Z);
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var parentLocal = parentTransform == null ? world : parentTransform.InverseTransformPoint(world);
        var d = Rotate(parentLocal - localPosition, -localEulerAngles.Z);
        return new Vector3(Div(d.X, localScale.X), Div(d.Y, localScale.Y), Div(d.Z, localScale.Z));
    }

    /// <summary>The local up direction in world space (where a turret points).</summary>
    public Vector3 up
    {
        get
        {
            float a = worldRotationZ * MathF.PI / 180f;
            return new Vector3(-StableMath.Sin(a), StableMath.Cos(a), 0);
        }
    }

    public void Translate(Vector3 delta) => position += delta;

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0) return v;
        float a = degrees * MathF.PI / 180f, c = StableMath.Cos(a), s = StableMath.Sin(a);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>Depth-first search of the subtree by object name.</summary>
    public Transform Find(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var deep = c.Find(childName);
            if (deep != null) return deep;
        }
        return null;
    }
}
