using System.Numerics;

namespace Capsid.Engine;

public enum ShapeKind : byte { Circle, Ring, Rect, RoundedRect, Capsule, Polygon, Triangle, Line }

/// <summary>One primitive of a procedural sprite, in the object's local units.</summary>
public readonly record struct ShapePart(
    ShapeKind Kind,
    Vector2 Offset,
    Vector2 Size,
    Color Color,
    float Rotation = 0,
    int Sides = 0,
    float Thickness = 0,
    float StartAngle = 0,
    float EndAngle = 360,
    Vector2 P2 = default,
    Vector2 P3 = default)
{
    public static ShapePart Circle(Vector2 offset, float radius, Color color) => new(ShapeKind.Circle, offset, new(radius * 2, radius * 2), color);
    public static ShapePart Ring(Vector2 offset, float radius, float thickness, Color color, float start = 0, float end = 360) =>
        new(ShapeKind.Ring, offset, new(radius * 2, radius * 2), color, Thickness: thickness, StartAngle: start, EndAngle: end);
    public static ShapePart Rect(Vector2 offset, Vector2 size, Color color, float rotation = 0) => new(ShapeKind.Rect, offset, size, color, rotation);
    /// <summary>A stadium: a rectangle with half-circle ends along its longer side.</summary>
    public static ShapePart Capsule(Vector2 offset, Vector2 size, Color color, float rotation = 0) => new(ShapeKind.Capsule, offset, size, color, rotation);
    public static ShapePart Polygon(Vector2 offset, int sides, float radius, Color color, float rotation = 0) =>
        new(ShapeKind.Polygon, offset, new(radius * 2, radius * 2), color, rotation, sides);
    public static ShapePart Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => new(ShapeKind.Triangle, a, Vector2.Zero, color, P2: b, P3: c);
    public static ShapePart Line(Vector2 a, Vector2 b, float thickness, Color color) => new(ShapeKind.Line, a, Vector2.Zero, color, Thickness: thickness, P2: b);
}

/// <summary>A procedural sprite: primitives drawn in order. Shared between renderers; never changed once built.</summary>
public sealed class Shape(params ShapePart[] parts)
{
    public ShapePart[] Parts { get; } = parts;

    /// <summary>Half the larger extent of all parts, for quick culling and sizing colliders.</summary>
    public float Radius
    {
        get
        {
            float r = 0;
            foreach (var p in Parts)
            {
                float e = p.Offset.Length() + MathF.Max(p.Size.X, p.Size.Y) * 0.5f;
                if (p.Kind is ShapeKind.Line or ShapeKind.Triangle) e = MathF.Max(e, MathF.Max(p.P2.Length(), p.P3.Length()));
                r = MathF.Max(r, e);
            }
            return r;
        }
    }
}
