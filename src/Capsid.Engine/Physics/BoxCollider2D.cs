using System.Numerics;

namespace Capsid.Engine;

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

    internal override void ComputeShape(out ColliderShape shape) => shape = ColliderShape.Box(WorldCenter, WorldSize * 0.5f, WorldAxisX);
}
