using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Art;

/// <summary>Looks of the DNA gun: the glowing double helix it fires, the yellow charge ring and the ready glow.
/// Shapes face local +y.</summary>
public static class HijackArt
{
    public static readonly Color StrandA = Color.Hex("#B79BFF");
    public static readonly Color StrandB = Color.Hex("#5FF5E6");
    public static readonly Color Charge = Palette.Gold;
    public static readonly Color ChargeTrack = Color.Hex("#FFD16650");

    /// <summary>Two beaded strands winding round each other, rungs between them, in a violet halo. The bullet's
    /// animator squeezes it sideways back and forth, which reads as the helix turning.</summary>
    public static Shape Helix(float length = 0.8f, float width = 0.3f, int beads = 9)
    {
        var parts = new List<ShapePart>
        {
            ShapePart.Capsule(Vector2.Zero, new Vector2(width * 2.6f, length * 1.5f), StrandA.WithAlpha(0.12f)),
            ShapePart.Capsule(Vector2.Zero, new Vector2(width * 1.6f, length * 1.15f), StrandA.WithAlpha(0.22f)),
        };
        float half = width / 2;
        var a = new Vector2[beads];
        var b = new Vector2[beads];
        for (int i = 0; i < beads; i++)
        {
            float t = i / (float)(beads - 1);
            float y = (t - 0.5f) * length;
            float x = MathF.Sin(t * MathF.PI * 2.2f) * half;
            a[i] = new Vector2(x, y);
            b[i] = new Vector2(-x, y);
        }
        for (int i = 0; i < beads; i += 2)
            parts.Add(ShapePart.Line(a[i], b[i], 0.035f, Palette.Gold.WithAlpha(0.85f)));
        for (int i = 0; i + 1 < beads; i++)
        {
            parts.Add(ShapePart.Line(a[i], a[i + 1], 0.05f, StrandA));
            parts.Add(ShapePart.Line(b[i], b[i + 1], 0.05f, StrandB));
        }
        for (int i = 0; i < beads; i++)
        {
            parts.Add(ShapePart.Circle(a[i], 0.045f, Color.White.WithAlpha(0.9f)));
            parts.Add(ShapePart.Circle(b[i], 0.04f, StrandB));
        }
        parts.Add(ShapePart.Circle(new Vector2(0, length * 0.5f), 0.09f, Color.White.WithAlpha(0.85f)));
        return new Shape(parts.ToArray());
    }

    public static readonly Shape HelixShot = Helix();

    /// <summary>Shown while the gun is charged: a gold ring round the phage's head with a soft glow.</summary>
    public static readonly Shape ReadyGlow = new(
        ShapePart.Ring(Vector2.Zero, 0.6f, 0.16f, Charge.WithAlpha(0.14f)),
        ShapePart.Ring(Vector2.Zero, 0.52f, 0.06f, Charge),
        ShapePart.Ring(Vector2.Zero, 0.62f, 0.02f, Charge.WithAlpha(0.55f)));

    /// <summary>The allies' ivory, not the phage's cyan.</summary>
    private static readonly Color AllyGlow = Color.Hex("#FFFFCC");

    /// <summary>The soft ivory disc under every ally: the player's side at a glance.</summary>
    public static readonly Shape AllyHalo = new(
        ShapePart.Circle(Vector2.Zero, 0.62f, AllyGlow.WithAlpha(0.08f)),
        ShapePart.Circle(Vector2.Zero, 0.5f, AllyGlow.WithAlpha(0.1f)),
        ShapePart.Ring(Vector2.Zero, 0.56f, 0.025f, AllyGlow.WithAlpha(0.35f)));

    /// <summary>A ring for the take-over shockwave, grown by its animator.</summary>
    public static readonly Shape Shockwave = new(
        ShapePart.Ring(Vector2.Zero, 0.5f, 0.12f, Charge),
        ShapePart.Ring(Vector2.Zero, 0.42f, 0.05f, StrandA.WithAlpha(0.6f)));
}
