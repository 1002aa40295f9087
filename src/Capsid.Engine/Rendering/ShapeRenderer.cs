/*
 * Turns a shape's parts into draw-list commands in screen pixels. Draw gathers the transform,
 * camera and screen values and hands them to the static Emit, which needs no scene object. Emit
 * walks the parts in order, places each through its local ToScreen function and picks the list
 * call by kind.
 */
using System.Numerics;

namespace Capsid.Engine;

/// <summary>Draws a procedural <see cref="Shape"/> at the object's transform, tinted by <see cref="Renderer.color"/>.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Shape? shape;

    public override void Draw(DrawList list, Camera camera)
    {
        if (shape == null || color.a <= 0) return;
        var t = transform;
        var cam = camera.transform.position;
        // Set before Emit, which adds commands without touching the sorting order.
        list.CurrentSortingOrder = sortingOrder;
        Emit(list, shape, color, t.position, t.lossyScale, t.eulerZ, camera.PixelsPerUnit, new Vector2(cam.X, cam.Y),
            new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
    }

    /// <summary>The draw commands of <paramref name="shape"/> placed at <paramref name="pos"/> with its scale and
    /// rotation, seen from <paramref name="view"/> at <paramref name="ppu"/> pixels per unit with the view's centre
    /// at <paramref name="half"/> (also used to draw a shape outside any scene, as the window icon).</summary>
    public static void Emit(DrawList list, Shape shape, Color color, Vector3 pos, Vector3 scale, float rot, float ppu, Vector2 view, Vector2 half)
    {
        float cos = MathF.Cos(rot * MathUtil.Deg2Rad), sin = MathF.Sin(rot * MathUtil.Deg2Rad);
        var sx = scale.X; var sy = scale.Y;
        // Thickness is a single number, so it scales by the mean of both axes: a scale of (2, -4)
        // gives 3.
        float uniform = (MathF.Abs(sx) + MathF.Abs(sy)) * 0.5f;

        Vector2 ToScreen(Vector2 local)
        {
            // Scale comes first, then rotation, then position, so an uneven scale acts along the
            // object's own axes.
            var v = new Vector2(local.X * sx, local.Y * sy);
            var w = new Vector2(v.X * cos - v.Y * sin + pos.X, v.X * sin + v.Y * cos + pos.Y);
            return (w - view) * ppu + half;
        }

        foreach (var p in shape.Parts)
        {
            var col = p.Color * color;
            if (col.a <= 0) continue;
            var c = ToScreen(p.Offset);
            // Absolute values keep sizes positive under a negative scale; the mirroring shows only
            // in points passed through ToScreen, which keeps the sign.
            var size = new Vector2(MathF.Abs(p.Size.X * sx), MathF.Abs(p.Size.Y * sy)) * ppu;
            float partRot = rot + p.Rotation;
            switch (p.Kind)
            {
                case ShapeKind.Circle:
                    list.Circle(c, size.X * 0.5f, col);
                    break;
                case ShapeKind.Ring:
                {
                    float outer = size.X * 0.5f;
                    // A band thicker than the radius clamps the inner edge to 0, giving a full
                    // disc or sector.
                    list.Ring(c, MathF.Max(0, outer - p.Thickness * uniform * ppu), outer, p.StartAngle + rot, p.EndAngle + rot, col);
                    break;
                }
                case ShapeKind.Rect:
                    list.Rect(c, size, partRot, col);
                    break;
                case ShapeKind.RoundedRect:
                    list.RoundedRect(c, size, 0.5f, col);
                    break;
                case ShapeKind.Capsule:
                {
                    bool horizontal = size.X >= size.Y;
                    float r = (horizontal ? size.Y : size.X) * 0.5f;
                    // What remains of the long side between the two end circles: 60 by 20 pixels
                    // gives r 10 and len 40, with circles centred 20 either side of c. Equal sides
                    // give len 0, so the rectangle is skipped.
                    float len = (horizontal ? size.X : size.Y) - 2 * r;
                    float a = partRot * MathUtil.Deg2Rad;
                    var axis = horizontal ? new Vector2(MathF.Cos(a), MathF.Sin(a)) : new Vector2(-MathF.Sin(a), MathF.Cos(a));
                    if (len > 0) list.Rect(c, horizontal ? new Vector2(len, 2 * r) : new Vector2(2 * r, len), partRot, col);
                    list.Circle(c + axis * (len * 0.5f), r, col);
                    list.Circle(c - axis * (len * 0.5f), r, col);
                    break;
                }
                case ShapeKind.Polygon:
                    list.Polygon(c, p.Sides, size.X * 0.5f, partRot, col);
                    break;
                case ShapeKind.Triangle:
                    // P2 and P3 are points in the object's space, not relative to Offset, so each
                    // is transformed by itself.
                    list.Triangle(c, ToScreen(p.P2), ToScreen(p.P3), col);
                    break;
                case ShapeKind.Line:
                    // At least one pixel wide, however small the scale or zoom.
                    list.Line(c, ToScreen(p.P2), MathF.Max(1, p.Thickness * uniform * ppu), col);
                    break;
            }
        }
    }
}
