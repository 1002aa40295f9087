using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Art;

/// <summary>The player's bacteriophage, about one world unit across: an icosahedral head, a collar, a striped tail
/// sheath on a base plate and bent tail fibres, in cool cyan and violet so it pops on the navy field.</summary>
public static class VirusArt
{
    private static readonly Color HeadDark = Color.Hex("#3A2C8F");
    private static readonly Color HeadBody = Color.Hex("#6F52E8");
    private static readonly Color HeadLight = Color.Hex("#A58BFF");
    private static readonly Color Edge = Color.Hex("#5FF5E6");
    private static readonly Color Sheath = Color.Hex("#1B8F98");
    private static readonly Color SheathStripe = Color.Hex("#37E2D5");
    private static readonly Color Fibre = Color.Hex("#7FE8F0");

    /// <summary>The colours the eye finds the phage by: head, its light facets, the cyan edges and sheath stripes.</summary>
    public static Color[] MainColors => [HeadBody, HeadLight, Edge, SheathStripe];

    /// <summary>Shared by every renderer that draws the player; built once.</summary>
    public static readonly Shape Phage = BuildPhage();

    private static Shape BuildPhage()
    {
        var head = new Vector2(0, 0.30f);
        const float r = 0.34f;
        var parts = new List<ShapePart>
        {
            // A faint halo lifts the head off the background.
            ShapePart.Circle(head, 0.46f, HeadLight.WithAlpha(0.07f)),
        };

        AddFibres(parts);

        // Tail: collar, striped sheath, base plate.
        parts.Add(ShapePart.Rect(new Vector2(0, -0.26f), new Vector2(0.17f, 0.34f), Sheath));
        for (int i = 0; i < 5; i++)
            parts.Add(ShapePart.Rect(new Vector2(0, -0.12f - i * 0.066f), new Vector2(0.2f, 0.026f), SheathStripe));
        parts.Add(ShapePart.Capsule(new Vector2(0, -0.07f), new Vector2(0.34f, 0.075f), HeadLight));
        parts.Add(ShapePart.Polygon(new Vector2(0, -0.455f), 6, 0.11f, Edge, 0));
        parts.Add(ShapePart.Rect(new Vector2(0, -0.455f), new Vector2(0.26f, 0.05f), Sheath));

        // Head: a pointy-topped hexagon with a darker rim, a lit upper facet and the facet lines of an icosahedron.
        parts.Add(ShapePart.Polygon(head, 6, r + 0.035f, HeadDark, 30));
        parts.Add(ShapePart.Polygon(head, 6, r, HeadBody, 30));
        var v = new Vector2[6];
        for (int i = 0; i < 6; i++) v[i] = head + Polar(r, 90 + 60 * i);
        var inner = new[] { head + Polar(r * 0.48f, 90), head + Polar(r * 0.48f, 210), head + Polar(r * 0.48f, 330) };
        parts.Add(ShapePart.Triangle(v[0], v[1], inner[0], HeadLight.WithAlpha(0.55f)));
        parts.Add(ShapePart.Triangle(v[0], inner[0], v[5], HeadLight.WithAlpha(0.35f)));
        parts.Add(ShapePart.Triangle(inner[0], inner[1], inner[2], HeadLight.WithAlpha(0.22f)));
        const float facet = 0.018f;
        var line = Edge.WithAlpha(0.55f);
        for (int k = 0; k < 3; k++)
        {
            parts.Add(ShapePart.Line(inner[k], inner[(k + 1) % 3], facet, line));
            // Each inner corner meets the outer corner in line with it and the two either side.
            int outer = k * 2;
            parts.Add(ShapePart.Line(inner[k], v[outer], facet, line));
            parts.Add(ShapePart.Line(inner[k], v[(outer + 1) % 6], facet, line));
            parts.Add(ShapePart.Line(inner[k], v[(outer + 5) % 6], facet, line));
        }
        for (int i = 0; i < 6; i++) parts.Add(ShapePart.Line(v[i], v[(i + 1) % 6], 0.03f, Edge));
        parts.Add(ShapePart.Circle(head + new Vector2(-0.13f, 0.14f), 0.06f, Color.White.WithAlpha(0.75f)));
        parts.Add(ShapePart.Circle(head + new Vector2(-0.05f, 0.2f), 0.025f, Color.White.WithAlpha(0.6f)));

        return new Shape(parts.ToArray());
    }

    /// <summary>Three fibres a side, each bent at the knee, splayed like legs.</summary>
    private static void AddFibres(List<ShapePart> parts)
    {
        var knees = new[] { new Vector2(0.32f, -0.33f), new Vector2(0.40f, -0.47f), new Vector2(0.27f, -0.57f) };
        var feet = new[] { new Vector2(0.45f, -0.60f), new Vector2(0.49f, -0.74f), new Vector2(0.32f, -0.80f) };
        foreach (float side in new[] { -1f, 1f })
        {
            var mirror = new Vector2(side, 1);
            for (int i = 0; i < 3; i++)
            {
                var hip = new Vector2(0.1f * side, -0.455f);
                var alpha = i == 1 ? 1f : 0.8f;
                parts.Add(ShapePart.Line(hip, knees[i] * mirror, 0.032f, Fibre.WithAlpha(alpha)));
                parts.Add(ShapePart.Line(knees[i] * mirror, feet[i] * mirror, 0.026f, Fibre.WithAlpha(alpha)));
                parts.Add(ShapePart.Circle(feet[i] * mirror, 0.022f, Edge));
            }
        }
    }

    /// <summary>The hit core at its true size: a white dot in a dark rim (it reads on pale cells and on the cyan
    /// shots alike) inside a thin bright ring that marks the edge a shot must touch.</summary>
    public static Shape HitCore(float radius) => new(
        ShapePart.Circle(Vector2.Zero, radius + 0.05f, Color.Hex("#070B1A").WithAlpha(0.8f)),
        ShapePart.Ring(Vector2.Zero, radius, 0.03f, Color.Hex("#FF4FD8")),
        ShapePart.Circle(Vector2.Zero, radius * 0.6f, Color.White));

    private static Vector2 Polar(float radius, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }
}
