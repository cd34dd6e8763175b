using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A 2D trigger collider. Every pair of live colliders that start to overlap gets
/// OnTriggerEnter2D on both objects, in the physics step. Boxes are axis-aligned in world space
/// (rotation is ignored), which suits a top-down road where everything faces up or down.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;
    public bool isTrigger = true;
    internal float minX, minY, maxX, maxY;
    internal int physicsIndex = -1;

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody2D attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();

    internal abstract void ComputeBounds();

    public Vector2 WorldCenter => CenterFor(transform.lossyScale);

    private protected Vector2 CenterFor(Vector3 lossyScale)
    {
        var p = transform.position;
        return new Vector2(p.X + offset.X * lossyScale.X, p.Y + offset.Y * lossyScale.Y);
    }

    internal virtual bool Overlaps(Collider2D other)
        => minX <= other.maxX && other.minX <= maxX && minY <= other.maxY && other.minY <= maxY;

    public (Vector2 min, Vector2 max) Bounds { get { ComputeBounds(); return (new(minX, minY), new(maxX, maxY)); } }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override void ComputeBounds()
    {
        var s = transform.lossyScale;
        var c = CenterFor(s);
        float hw = MathF.Abs(size.X * s.X) * 0.5f, hh = MathF.Abs(size.Y * s.Y) * 0.5f;
        minX = c.X - hw; maxX = c.X + hw; minY = c.Y - hh; maxY = c.Y + hh;
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (!base.Overlaps(other)) return false;
        return other is CircleCollider2D circle ? circle.Overlaps(this) : true;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    internal float cx, cy, r;

    internal override void ComputeBounds()
    {
        var s = transform.lossyScale;
        var c = CenterFor(s);
        r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        cx = c.X; cy = c.Y;
        minX = cx - r; maxX = cx + r; minY = cy - r; maxY = cy + r;
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (!base.Overlaps(other)) return false;
        if (other is CircleCollider2D o)
        {
            float dx = cx - o.cx, dy = cy - o.cy, rr = r + o.r;
            return dx * dx + dy * dy <= rr * rr;
        }
        // Circle against an axis-aligned box: nearest point of the box.
        float nx = Math.Clamp(cx, other.minX, other.maxX), ny = Math.Clamp(cy, other.minY, other.maxY);
        float ex = cx - nx, ey = cy - ny;
        return ex * ex + ey * ey <= r * r;
    }

    internal bool ContainsCircle(float x, float y, float radiusQuery)
    {
        float dx = cx - x, dy = cy - y, rr = r + radiusQuery;
        return dx * dx + dy * dy <= rr * rr;
    }
}

/// <summary>Moves its object by velocity in the physics step; forces change the velocity.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
    public float mass = 1f;
    public float drag;
    public float angularVelocity;
    /// <summary>Kinematic bodies only move where code puts them.</summary>
    public bool isKinematic;
    public float gravityScale; // a top-down road has no gravity; kept for completeness
    internal Vector2 pendingForce;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) velocity += force / Math.Max(mass, 1e-4f);
        else pendingForce += force;
    }

    internal void Integrate(float dt)
    {
        if (isKinematic) { pendingForce = Vector2.Zero; return; }
        velocity += pendingForce / Math.Max(mass, 1e-4f) * dt;
        velocity.Y -= 9.81f * gravityScale * dt;
        pendingForce = Vector2.Zero;
        if (drag > 0) velocity *= Math.Max(0f, 1f - drag * dt);
        if (velocity != Vector2.Zero)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
        }
        if (angularVelocity != 0) transform.localEulerAngles.Z += angularVelocity * dt;
    }
}

public enum ForceMode2D { Force, Impulse }
