using System.Numerics;

namespace Capsid.Engine;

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

    internal override void ComputeShape(out ColliderShape shape) => shape = ColliderShape.Circle(WorldCenter, WorldRadius);
}
