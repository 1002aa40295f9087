using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Settings;

namespace Capsid.Game.Art;

/// <summary>Looks of the fight: glowing shots (the player's cyan, the allies' lime, the bacteria's warm orbs with a
/// dark rim that keeps them readable over pale cells), shield plates, the laser beam, the protein kit and the
/// pieces the virus breaks into. Shapes face local +y. The shot colours follow the colour-blind-safe palette when
/// it is chosen; they are read when a scene builds its pools.</summary>
public static class CombatArt
{
    public static readonly (Color player, Color ally, Color enemy) DefaultShots =
        (Color.Hex("#37E2D5"), Color.Hex("#B8F04A"), Color.Hex("#FF8A3D"));
    /// <summary>Cyan, violet and amber: the standard lime and orange run together for red-green colour blindness;
    /// these three stay apart from each other and from the navy field for protanopia, deuteranopia and tritanopia.</summary>
    public static readonly (Color player, Color ally, Color enemy) SafeShots =
        (Color.Hex("#37E2D5"), Color.Hex("#9B7BFF"), Color.Hex("#FFB000"));

    private static (Color player, Color ally, Color enemy) Shots => AccessibilitySettings.SafePalette ? SafeShots : DefaultShots;

    public static Color PlayerShot => Shots.player;
    public static Color AllyShot => Shots.ally;
    public static Color EnemyShot => Shots.enemy;
    /// <summary>The bacteria's beam: its own rose in the standard palette, the bacteria's amber in the safe one
    /// (rose and the allies' lime run together for red-green colour blindness).</summary>
    public static Color EnemyLaser => AccessibilitySettings.SafePalette ? SafeShots.enemy : StandardEnemyLaser;
    public static readonly Color StandardEnemyLaser = Color.Hex("#FF6F91");
    public static readonly Color ShieldGlow = Color.Hex("#7FE8F0");
    public static readonly Color EnemyShieldGlow = Color.Hex("#FFC86B");

    /// <summary>A bright core in a soft halo, long along its flight.</summary>
    public static Shape Shot(Color c, float length, float width) => new(
        ShapePart.Circle(Vector2.Zero, length * 0.9f, c.WithAlpha(0.12f)),
        ShapePart.Capsule(Vector2.Zero, new Vector2(width * 2.2f, length * 1.5f), c.WithAlpha(0.3f)),
        ShapePart.Capsule(Vector2.Zero, new Vector2(width, length), c),
        ShapePart.Capsule(new Vector2(0, length * 0.1f), new Vector2(width * 0.45f, length * 0.6f), Color.White.WithAlpha(0.9f)));

    public static Shape PlayerBullet => Shot(PlayerShot, 0.32f, 0.1f);
    public static Shape AllyBullet => Shot(AllyShot, 0.28f, 0.09f);
    public static Shape EnemyBullet => new(
        ShapePart.Circle(Vector2.Zero, 0.28f, EnemyShot.WithAlpha(0.16f)),
        ShapePart.Circle(Vector2.Zero, 0.165f, Color.Hex("#14060C").WithAlpha(0.85f)),
        ShapePart.Circle(Vector2.Zero, 0.125f, EnemyShot),
        ShapePart.Circle(new Vector2(0, 0.02f), 0.055f, Color.Hex("#FFF4D6")));

    /// <summary>One curved plate of a shield, lying across local +y.</summary>
    public static Shape ShieldPlate(Color c, float width) => new(
        ShapePart.Capsule(Vector2.Zero, new Vector2(width + 0.12f, 0.24f), c.WithAlpha(0.18f)),
        ShapePart.Capsule(Vector2.Zero, new Vector2(width, 0.12f), c.WithAlpha(0.85f)),
        ShapePart.Capsule(new Vector2(0, 0.02f), new Vector2(width * 0.7f, 0.04f), Color.White.WithAlpha(0.7f)));

    /// <summary>A repair flash: a ring that the animator grows and fades.</summary>
    public static Shape FixFlash(Color c) => new(
        ShapePart.Ring(Vector2.Zero, 0.3f, 0.06f, c),
        ShapePart.Circle(Vector2.Zero, 0.2f, Color.White.WithAlpha(0.35f)));

    /// <summary>A beam one unit long, stretched to its reach by the gun.</summary>
    public static Shape LaserBeam(Color c, float width) => new(
        ShapePart.Rect(Vector2.Zero, new Vector2(width * 1.8f, 1), c.WithAlpha(0.25f)),
        ShapePart.Rect(Vector2.Zero, new Vector2(width, 1), c.WithAlpha(0.8f)),
        ShapePart.Rect(Vector2.Zero, new Vector2(width * 0.35f, 1), Color.White.WithAlpha(0.9f)));

    /// <summary>A laser's wind-up line, one unit long: a bright thread in a faint band as wide as the beam to come.</summary>
    public static Shape LaserWindUp(Color c, float width) => new(
        ShapePart.Rect(Vector2.Zero, new Vector2(width, 1), c.WithAlpha(0.16f)),
        ShapePart.Rect(Vector2.Zero, new Vector2(width * 0.3f, 1), c.WithAlpha(0.85f)));

    /// <summary>The protein kit: a capsule of amino-acid beads with a cross.</summary>
    public static readonly Shape ProteinKit = new(
        ShapePart.Circle(Vector2.Zero, 0.42f, ShieldGlow.WithAlpha(0.15f)),
        ShapePart.Polygon(Vector2.Zero, 6, 0.3f, Color.Hex("#1B6F7A"), 30),
        ShapePart.Polygon(Vector2.Zero, 6, 0.25f, Color.Hex("#2FC4B8"), 30),
        ShapePart.Rect(Vector2.Zero, new Vector2(0.28f, 0.08f), Color.White),
        ShapePart.Rect(Vector2.Zero, new Vector2(0.08f, 0.28f), Color.White),
        ShapePart.Circle(new Vector2(0.22f, 0.22f), 0.05f, Color.Hex("#9B7BFF")),
        ShapePart.Circle(new Vector2(-0.22f, -0.22f), 0.05f, Color.Hex("#9B7BFF")));

    private static readonly Color HeadBody = Color.Hex("#6F52E8");
    private static readonly Color HeadLight = Color.Hex("#A58BFF");
    private static readonly Color Edge = Color.Hex("#5FF5E6");
    private static readonly Color Sheath = Color.Hex("#1B8F98");

    /// <summary>The virus in pieces, each centred on its own origin: head facets, collar, sheath, plate, fibres.</summary>
    public static readonly (Vector2 at, Shape shape)[] Debris = BuildDebris();

    private static (Vector2, Shape)[] BuildDebris()
    {
        var list = new List<(Vector2, Shape)>();
        const float r = 0.34f;
        var head = new Vector2(0, 0.30f);
        for (int i = 0; i < 6; i++)
        {
            float a0 = (90 + 60 * i) * MathUtil.Deg2Rad, a1 = (150 + 60 * i) * MathUtil.Deg2Rad;
            var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            var p1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
            var centre = (p0 + p1) / 3;
            var fill = i % 2 == 0 ? HeadBody : HeadLight;
            list.Add((head + centre, new Shape(
                ShapePart.Triangle(-centre, p0 - centre, p1 - centre, fill),
                ShapePart.Line(p0 - centre, p1 - centre, 0.03f, Edge))));
        }
        list.Add((new Vector2(0, -0.07f), new Shape(ShapePart.Capsule(Vector2.Zero, new Vector2(0.34f, 0.075f), HeadLight))));
        list.Add((new Vector2(0, -0.26f), new Shape(ShapePart.Rect(Vector2.Zero, new Vector2(0.17f, 0.34f), Sheath))));
        list.Add((new Vector2(0, -0.455f), new Shape(ShapePart.Polygon(Vector2.Zero, 6, 0.11f, Edge))));
        foreach (float side in new[] { -1f, 1f })
            list.Add((new Vector2(0.3f * side, -0.6f), new Shape(
                ShapePart.Line(new Vector2(-0.1f * side, 0.1f), new Vector2(0.05f * side, -0.05f), 0.03f, Edge),
                ShapePart.Line(new Vector2(0.05f * side, -0.05f), new Vector2(0.15f * side, -0.18f), 0.026f, Edge))));
        return list.ToArray();
    }
}
