using System.Numerics;

namespace Capsid.Engine;

/// <summary>A collider's shape in world space at one moment: a circle, or a box turned so that its local x axis
/// points along <see cref="axisX"/>. Computed once per physics step and once per query.</summary>
internal struct ColliderShape
{
    public bool isBox;
    public Vector2 center;
    public float radius;
    public Vector2 half;
    public Vector2 axisX;
    public Vector2 min;
    public Vector2 max;

    public readonly Vector2 axisY => new(-axisX.Y, axisX.X);

    public static ColliderShape Circle(Vector2 center, float radius)
    {
        var r = new Vector2(radius, radius);
        return new ColliderShape { center = center, radius = radius, axisX = Vector2.UnitX, min = center - r, max = center + r };
    }

    public static ColliderShape Box(Vector2 center, Vector2 half, Vector2 axisX)
    {
        var ext = new Vector2(
            MathF.Abs(axisX.X) * half.X + MathF.Abs(axisX.Y) * half.Y,
            MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisX.X) * half.Y);
        return new ColliderShape { isBox = true, center = center, half = half, axisX = axisX, min = center - ext, max = center + ext };
    }

    /// <summary>A point in the box's own frame (box centre at the origin, unturned).</summary>
    public readonly Vector2 ToLocal(Vector2 world)
    {
        var d = world - center;
        return new Vector2(d.X * axisX.X + d.Y * axisX.Y, -d.X * axisX.Y + d.Y * axisX.X);
    }

    public readonly Vector2 DirectionToLocal(Vector2 dir) =>
        new(dir.X * axisX.X + dir.Y * axisX.Y, -dir.X * axisX.Y + dir.Y * axisX.X);

    public readonly Vector2 ToWorld(Vector2 local) => center + axisX * local.X + axisY * local.Y;

    public readonly Vector2 DirectionToWorld(Vector2 local) => axisX * local.X + axisY * local.Y;

    public readonly bool AabbOverlaps(in ColliderShape o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;
}
