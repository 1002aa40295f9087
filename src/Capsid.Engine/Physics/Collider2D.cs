using System.Numerics;

namespace Capsid.Engine;

/// <summary>Base of the 2D trigger colliders. Shapes live in the object's local units, scaled by its world scale.
/// While enabled on an active object the collider takes part in the physics world: trigger contacts
/// (<see cref="ITriggerEnter2D"/>, <see cref="ITriggerExit2D"/>) and the <see cref="Physics2D"/> queries.
/// Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> must call the base.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;
    public bool isTrigger = true;

    internal int worldIndex = -1;
    /// <summary>Fresh on every enable, so that a contact made before a disable is never mistaken for a new one.</summary>
    internal int contactId;
    /// <summary>Where the shape's centre was at the last physics step, so that the next one sweeps the way between;
    /// unknown after every enable.</summary>
    internal Vector2 sweepFrom;
    internal bool sweepKnown;

    /// <summary>World-space bounding box of the collider's shape.</summary>
    public virtual Bounds2D bounds
    {
        get
        {
            ComputeShape(out var s);
            return Bounds2D.FromMinMax(s.min, s.max);
        }
    }

    protected Vector2 WorldCenter
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The unit direction of the object's local x axis in the world.</summary>
    protected Vector2 WorldAxisX
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, transform.rotation);
            var v = new Vector2(x.X, x.Y);
            float len = v.Length();
            return len > 1e-6f ? v / len : Vector2.UnitX;
        }
    }

    internal abstract void ComputeShape(out ColliderShape shape);

    /// <summary>Whether the two shapes overlap now (touching counts); ignores layers and enable flags.</summary>
    public bool IsTouching(Collider2D other)
    {
        ComputeShape(out var a);
        other.ComputeShape(out var b);
        return a.AabbOverlaps(b) && Collisions2D.Overlap(a, b);
    }

    public bool OverlapPoint(Vector2 point)
    {
        ComputeShape(out var s);
        return Collisions2D.ContainsPoint(s, point);
    }

    protected override void OnEnable() => Physics2D.EnsureWorld().Register(this);

    protected override void OnDisable() => Physics2D.World.Unregister(this);
}
