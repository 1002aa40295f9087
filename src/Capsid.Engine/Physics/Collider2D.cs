using System.Numerics;

namespace Capsid.Engine;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2D(Vector2 center, Vector2 size)
{
    public Vector2 extents => size * 0.5f;
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;
    public bool Intersects(in Bounds2D o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}

/// <summary>Base of the 2D trigger colliders. Shapes live in the object's local units, scaled by its world scale.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;
    public bool isTrigger = true;

    /// <summary>World-space bounding box of the collider's shape.</summary>
    public abstract Bounds2D bounds { get; }

    protected Vector2 WorldCenter
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>A circle of <see cref="radius"/> local units (scaled by the larger world scale axis).</summary>
public class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public Vector2 WorldCenterPoint => WorldCenter;

    public override Bounds2D bounds
    {
        get
        {
            float r = WorldRadius;
            return new Bounds2D(WorldCenter, new Vector2(2 * r, 2 * r));
        }
    }
}

/// <summary>A box of <see cref="size"/> local units, turned with the object.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public Vector2 WorldSize
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y));
        }
    }

    public Vector2 WorldCenterPoint => WorldCenter;

    public override Bounds2D bounds
    {
        get
        {
            var ws = WorldSize;
            float a = transform.eulerZ * MathUtil.Deg2Rad;
            float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            return new Bounds2D(WorldCenter, new Vector2(ws.X * c + ws.Y * s, ws.X * s + ws.Y * c));
        }
    }
}
