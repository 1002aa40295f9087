using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Settings;

namespace Capsid.Game.Art;

/// <summary>Body families of the bacteria: a rod with barrels, a round coccus behind its shield, a curved
/// vibrio with a lens. Shapes face local +y (the way they shoot); enemies are turned to face down the field.</summary>
public enum BacteriumBody { Gunner, Shielder, LaserShooter, Boss }

/// <summary>How a variant shows itself at a glance.</summary>
public enum BacteriumTrait { None, FastMover, FastShooter, SinMover }

/// <summary>Colours of one side: enemies wear warm colours, allies ivory, apart from the player's violet.</summary>
public readonly record struct BacteriumColors(Color body, Color rim, Color detail, Color glow)
{
    public static readonly BacteriumColors Gunner = new(Color.Hex("#6BCB4A"), Color.Hex("#2F6B2A"), Color.Hex("#C9F27A"), Color.Hex("#E8FF9E"));
    public static readonly BacteriumColors Shielder = new(Color.Hex("#F2A541"), Color.Hex("#8A4F12"), Color.Hex("#FFD38A"), Color.Hex("#FFE9B8"));
    public static readonly BacteriumColors Laser = new(Color.Hex("#E2556B"), Color.Hex("#7A1F35"), Color.Hex("#FF9DB0"), Color.Hex("#FFD6E0"));
    public static readonly BacteriumColors Boss = new(Color.Hex("#9A3FD0"), Color.Hex("#3E1560"), Color.Hex("#E07BFF"), Color.Hex("#FFD166"));
    /// <summary>Ivory with olive rims: apart from every bacterium and from every colour of the phage, which
    /// tells allies apart from both in any colour vision (allies in the phage's own cyan and violet hid the phage
    /// among them, and the cyan ran together with the gunners' green for tritanopia).</summary>
    public static readonly BacteriumColors StandardAlly = new(Color.Hex("#FFFFBB"), Color.Hex("#6E6A45"), Color.Hex("#8EC5FF"), Color.Hex("#FFFFFF"));
    /// <summary>The same ivory: it already stands apart for every kind of colour blindness.</summary>
    public static readonly BacteriumColors SafeAlly = StandardAlly;

    /// <summary>The allies' colours in the chosen palette; read when a scene builds its pools.</summary>
    public static BacteriumColors Ally => AccessibilitySettings.SafePalette ? SafeAlly : StandardAlly;

    public static BacteriumColors For(BacteriumBody body) => body switch
    {
        BacteriumBody.Gunner => Gunner,
        BacteriumBody.Shielder => Shielder,
        BacteriumBody.LaserShooter => Laser,
        _ => Boss,
    };
}

public static class BacteriaArt
{
    public static Shape Build(BacteriumBody body, BacteriumTrait trait, BacteriumColors c)
    {
        var parts = new List<ShapePart>();
        AddTrait(parts, body, trait, c, behind: true);
        switch (body)
        {
            case BacteriumBody.Gunner: Gunner(parts, c, trait == BacteriumTrait.FastShooter); break;
            case BacteriumBody.Shielder: Shielder(parts, c); break;
            case BacteriumBody.LaserShooter: Laser(parts, c, trait == BacteriumTrait.FastShooter); break;
            default: Boss(parts, c); break;
        }
        AddTrait(parts, body, trait, c, behind: false);
        return new Shape(parts.ToArray());
    }

    /// <summary>A rod-shaped bacillus with two barrels at its front (three when it shoots fast).</summary>
    private static void Gunner(List<ShapePart> p, BacteriumColors c, bool fast)
    {
        p.Add(ShapePart.Capsule(Vector2.Zero, new Vector2(0.62f, 1.0f), c.rim));
        p.Add(ShapePart.Capsule(Vector2.Zero, new Vector2(0.52f, 0.9f), c.body));
        p.Add(ShapePart.Capsule(new Vector2(-0.08f, 0.05f), new Vector2(0.14f, 0.5f), c.detail.WithAlpha(0.55f)));
        p.Add(ShapePart.Circle(new Vector2(0.1f, -0.18f), 0.07f, c.rim));
        p.Add(ShapePart.Circle(new Vector2(0.06f, 0.2f), 0.05f, c.rim));
        float[] xs = fast ? new[] { -0.2f, 0f, 0.2f } : new[] { -0.16f, 0.16f };
        foreach (var x in xs)
        {
            p.Add(ShapePart.Rect(new Vector2(x, 0.5f), new Vector2(0.1f, 0.22f), c.rim));
            p.Add(ShapePart.Circle(new Vector2(x, 0.6f), 0.05f, c.glow));
        }
    }

    /// <summary>A round coccus with a thick capsule and a bright nucleus; its shield parts sit in front of it.</summary>
    private static void Shielder(List<ShapePart> p, BacteriumColors c)
    {
        p.Add(ShapePart.Circle(Vector2.Zero, 0.46f, c.rim));
        p.Add(ShapePart.Circle(Vector2.Zero, 0.39f, c.body));
        p.Add(ShapePart.Ring(Vector2.Zero, 0.3f, 0.04f, c.detail.WithAlpha(0.6f)));
        p.Add(ShapePart.Circle(new Vector2(0.04f, -0.04f), 0.14f, c.detail));
        p.Add(ShapePart.Circle(new Vector2(-0.14f, 0.14f), 0.06f, c.glow.WithAlpha(0.7f)));
        p.Add(ShapePart.Rect(new Vector2(0, 0.45f), new Vector2(0.12f, 0.16f), c.rim));
    }

    /// <summary>A curved vibrio carrying a lens that charges its beam.</summary>
    private static void Laser(List<ShapePart> p, BacteriumColors c, bool fast)
    {
        p.Add(ShapePart.Capsule(new Vector2(-0.12f, -0.05f), new Vector2(0.36f, 0.8f), c.rim, -18));
        p.Add(ShapePart.Capsule(new Vector2(0.12f, -0.05f), new Vector2(0.36f, 0.8f), c.rim, 18));
        p.Add(ShapePart.Capsule(new Vector2(-0.12f, -0.05f), new Vector2(0.27f, 0.72f), c.body, -18));
        p.Add(ShapePart.Capsule(new Vector2(0.12f, -0.05f), new Vector2(0.27f, 0.72f), c.body, 18));
        p.Add(ShapePart.Circle(new Vector2(0, 0.36f), 0.2f, c.rim));
        p.Add(ShapePart.Circle(new Vector2(0, 0.36f), 0.14f, c.detail));
        p.Add(ShapePart.Circle(new Vector2(0, 0.38f), 0.07f, c.glow));
        if (fast)
        {
            p.Add(ShapePart.Ring(new Vector2(0, 0.36f), 0.27f, 0.04f, c.glow.WithAlpha(0.8f)));
            p.Add(ShapePart.Ring(new Vector2(0, 0.36f), 0.34f, 0.03f, c.glow.WithAlpha(0.45f)));
        }
    }

    /// <summary>The boss: a big, lumpy colony with a crown of barrels.</summary>
    private static void Boss(List<ShapePart> p, BacteriumColors c)
    {
        p.Add(ShapePart.Circle(Vector2.Zero, 1.35f, c.rim));
        p.Add(ShapePart.Circle(new Vector2(-0.9f, -0.3f), 0.75f, c.rim));
        p.Add(ShapePart.Circle(new Vector2(0.9f, -0.3f), 0.75f, c.rim));
        p.Add(ShapePart.Circle(Vector2.Zero, 1.2f, c.body));
        p.Add(ShapePart.Circle(new Vector2(-0.9f, -0.3f), 0.62f, c.body));
        p.Add(ShapePart.Circle(new Vector2(0.9f, -0.3f), 0.62f, c.body));
        p.Add(ShapePart.Circle(new Vector2(0, -0.1f), 0.55f, c.detail));
        p.Add(ShapePart.Circle(new Vector2(0, -0.1f), 0.28f, c.glow));
        p.Add(ShapePart.Ring(new Vector2(0, -0.1f), 0.8f, 0.06f, c.detail.WithAlpha(0.6f)));
        for (int i = -2; i <= 2; i++)
        {
            var at = new Vector2(i * 0.42f, 1.2f - MathF.Abs(i) * 0.18f);
            p.Add(ShapePart.Rect(at, new Vector2(0.18f, 0.45f), c.rim));
            p.Add(ShapePart.Circle(at + new Vector2(0, 0.22f), 0.09f, c.glow));
        }
    }

    /// <summary>The boss's wounds, opened one after another as its health falls: jagged dark cracks from its rim
    /// toward its glowing heart, each with a hot seam inside.</summary>
    public static Shape[] BossCracks()
    {
        var dark = Color.Hex("#1A0826");
        var hot = Color.Hex("#FF6A3D");
        Vector2[][] paths =
        [
            [new(-1.15f, 0.45f), new(-0.8f, 0.3f), new(-0.72f, 0.02f), new(-0.42f, -0.05f)],
            [new(0.95f, 0.75f), new(0.7f, 0.45f), new(0.78f, 0.2f), new(0.45f, 0.05f), new(0.35f, -0.15f)],
            [new(-0.35f, -1.15f), new(-0.25f, -0.8f), new(0.05f, -0.72f), new(0.0f, -0.45f)],
            [new(1.45f, -0.55f), new(1.1f, -0.35f), new(0.95f, -0.6f), new(0.6f, -0.45f)],
        ];
        var shapes = new Shape[paths.Length];
        for (int k = 0; k < paths.Length; k++)
        {
            var parts = new List<ShapePart>();
            var path = paths[k];
            for (int i = 1; i < path.Length; i++) parts.Add(ShapePart.Line(path[i - 1], path[i], 0.1f, dark));
            for (int i = 1; i < path.Length; i++) parts.Add(ShapePart.Line(path[i - 1], path[i], 0.035f, hot));
            shapes[k] = new Shape(parts.ToArray());
        }
        return shapes;
    }

    /// <summary>Fast movers trail flagella behind them; sine movers wear a fringe of cilia.</summary>
    private static void AddTrait(List<ShapePart> p, BacteriumBody body, BacteriumTrait trait, BacteriumColors c, bool behind)
    {
        float back = body == BacteriumBody.Shielder ? -0.45f : -0.5f;
        if (trait == BacteriumTrait.FastMover && behind)
        {
            for (int i = -1; i <= 1; i++)
            {
                var a = new Vector2(i * 0.12f, back);
                var b = new Vector2(i * 0.22f + 0.06f, back - 0.35f);
                var d = new Vector2(i * 0.18f - 0.05f, back - 0.7f);
                p.Add(ShapePart.Line(a, b, 0.045f, c.detail));
                p.Add(ShapePart.Line(b, d, 0.04f, c.detail.WithAlpha(0.7f)));
            }
        }
        if (trait == BacteriumTrait.SinMover && behind)
        {
            for (int i = 0; i < 12; i++)
            {
                float ang = i * MathF.PI / 6f;
                var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                float r = body == BacteriumBody.Shielder ? 0.46f : 0.4f;
                var scale = body == BacteriumBody.Shielder ? Vector2.One : new Vector2(0.85f, 1.3f);
                var from = dir * r * scale;
                p.Add(ShapePart.Line(from, from + dir * 0.16f, 0.035f, c.glow.WithAlpha(0.8f)));
            }
        }
        if (trait == BacteriumTrait.FastShooter && !behind && body == BacteriumBody.Gunner)
            p.Add(ShapePart.Rect(new Vector2(0, 0.38f), new Vector2(0.5f, 0.06f), c.glow.WithAlpha(0.8f)));
    }
}
