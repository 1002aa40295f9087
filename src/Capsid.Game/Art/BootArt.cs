using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Art;

/// <summary>The boot screen's phage: a faceted head on a striped tail with splayed fibres.</summary>
public static class BootArt
{
    public static Shape Phage()
    {
        var head = Palette.Accent;
        var dark = Palette.AccentDark;
        var violet = Palette.Violet;
        var parts = new List<ShapePart>
        {
            ShapePart.Polygon(new Vector2(0, 1.1f), 6, 1.25f, dark, 90),
            ShapePart.Polygon(new Vector2(0, 1.1f), 6, 1.05f, head, 90),
            ShapePart.Triangle(new Vector2(0, 1.1f), new Vector2(0, 2.15f), new Vector2(0.91f, 1.62f), Color.White.WithAlpha(0.18f)),
            ShapePart.Line(new Vector2(0, 1.1f), new Vector2(0, 2.15f), 0.05f, dark),
            ShapePart.Line(new Vector2(0, 1.1f), new Vector2(0.91f, 0.57f), 0.05f, dark),
            ShapePart.Line(new Vector2(0, 1.1f), new Vector2(-0.91f, 0.57f), 0.05f, dark),
            ShapePart.Rect(new Vector2(0, -0.05f), new Vector2(0.7f, 0.18f), violet),
        };
        for (int i = 0; i < 5; i++)
            parts.Add(ShapePart.Rect(new Vector2(0, -0.3f - i * 0.22f), new Vector2(0.42f, 0.14f), i % 2 == 0 ? violet : dark));
        parts.Add(ShapePart.Rect(new Vector2(0, -1.45f), new Vector2(1.1f, 0.12f), violet));
        foreach (var side in new[] { -1f, 1f })
        {
            parts.Add(ShapePart.Line(new Vector2(0.5f * side, -1.45f), new Vector2(1.2f * side, -1.9f), 0.07f, violet));
            parts.Add(ShapePart.Line(new Vector2(1.2f * side, -1.9f), new Vector2(1.35f * side, -2.6f), 0.07f, violet));
            parts.Add(ShapePart.Line(new Vector2(0.3f * side, -1.45f), new Vector2(0.6f * side, -2.1f), 0.06f, violet));
            parts.Add(ShapePart.Line(new Vector2(0.6f * side, -2.1f), new Vector2(0.55f * side, -2.7f), 0.06f, violet));
        }
        return new Shape(parts.ToArray());
    }
}
