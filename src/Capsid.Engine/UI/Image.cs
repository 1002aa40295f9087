/*
 * Turns an interface element's rectangle, scale and rotation into one draw command in pixels,
 * tinted with the inherited effective colour. The cases are tried in a fixed order: a texture
 * comes first, then a horizontal or vertical fill, then the shape, so an earlier case hides the
 * settings of the later ones.
 */
using System.Numerics;

namespace Capsid.Engine;

public enum ImageShape { Rect, RoundedRect, Circle, Ring }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A filled rectangle, rounded rectangle, circle or ring, or a region of a texture. With a fill method
/// only <see cref="fillAmount"/> of it is drawn (a radial fill sweeps counter-clockwise from
/// <see cref="fillOriginDegrees"/>, or clockwise with <see cref="fillClockwise"/>).</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rect;
    public float roundness = 0.3f;
    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float ringThickness = 0.2f;
    /// <summary>
    /// Horizontal and Vertical draw a plain rectangle whatever the shape; Radial360 acts only on
    /// Circle and Ring.
    /// </summary>
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1;
    public float fillOriginDegrees = 90;
    public bool fillClockwise = true;
    public TextureHandle? texture;
    /// <summary>
    /// A width of zero or less, as by default, selects the whole texture.
    /// </summary>
    public RectF textureRegion;

    public override void Draw(DrawList list, in UIDrawContext ctx)
    {
        var col = DrawColor;
        if (col.a <= 0.001f) return;
        var rt = rectTransform;
        var r = rt.rect;
        var t = transform;
        var scale = t.lossyScale;
        float ppw = ctx.PixelsPerWorldUnit;
        var center = ctx.WorldToScreen(t.TransformPoint(new Vector3(r.center, 0)));
        // Mirrored elements have a negative scale; the absolute value keeps the size positive.
        var size = new Vector2(MathF.Abs(r.width * scale.X), MathF.Abs(r.height * scale.Y)) * ppw;
        float rot = t.eulerZ;
        float fill = MathUtil.Clamp01(fillAmount);

        if (texture != null)
        {
            list.Texture(texture, textureRegion.width > 0 ? textureRegion : new RectF(0, 0, texture.Width, texture.Height), center, size, col);
            return;
        }
        if (fillMethod == FillMethod.Horizontal || fillMethod == FillMethod.Vertical)
        {
            if (fill <= 0) return;
            bool h = fillMethod == FillMethod.Horizontal;
            var filled = h ? new Vector2(size.X * fill, size.Y) : new Vector2(size.X, size.Y * fill);
            // Moves the centre back by half the missing length so that the low edge stays put: 200
            // wide at fill 0.25 gives 50, shifted by -75, still starting at -100. The shift is
            // rotated below to follow the element's own axes.
            var shift = h ? new Vector2(-(size.X - filled.X) / 2, 0) : new Vector2(0, -(size.Y - filled.Y) / 2);
            list.Rect(center + Rotate(shift, rot), filled, rot, col);
            return;
        }
        switch (shape)
        {
            case ImageShape.Rect:
                list.Rect(center, size, rot, col);
                break;
            case ImageShape.RoundedRect:
                list.RoundedRect(center, size, roundness, col);
                break;
            case ImageShape.Circle:
            case ImageShape.Ring:
            {
                float outer = MathF.Min(size.X, size.Y) * 0.5f;
                // An inner radius of 0 makes a radial circle a pie slice; a ring of outer radius
                // 30 and thickness 0.2 gets 24.
                float inner = shape == ImageShape.Ring ? outer * (1 - ringThickness) : 0;
                if (fillMethod == FillMethod.Radial360)
                {
                    if (fill <= 0) return;
                    float sweep = 360f * fill;
                    float start = fillOriginDegrees + rot;
                    // The smaller angle goes first in both directions: origin 90 with fill 0.25
                    // spans 0 to 90 clockwise, 90 to 180 otherwise.
                    if (fillClockwise) list.Ring(center, inner, outer, start - sweep, start, col);
                    else list.Ring(center, inner, outer, start, start + sweep, col);
                }
                else if (shape == ImageShape.Circle) list.Circle(center, outer, col);
                else list.Ring(center, inner, outer, 0, 360, col);
                break;
            }
        }
    }

    private static Vector2 Rotate(Vector2 v, float deg)
    {
        float a = deg * MathUtil.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
