using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Art;

/// <summary>Soft, dim cells floating behind menus: the microscope's view before the action starts.</summary>
public static class BackdropArt
{
    public static Shape Cell(Color tint) => new(
        ShapePart.Circle(Vector2.Zero, 1f, tint.WithAlpha(0.07f)),
        ShapePart.Ring(Vector2.Zero, 1f, 0.06f, tint.WithAlpha(0.17f)),
        ShapePart.Circle(new Vector2(0.25f, 0.2f), 0.3f, tint.WithAlpha(0.11f)));

    /// <summary>A few cells at fixed places; each drifts slowly.</summary>
    public static void AddCells(int count, float spreadX, float spreadY, int seed)
    {
        var rng = new Random(seed);
        var tints = new[] { Palette.Accent, Palette.Violet, Palette.BackgroundGlow };
        for (int i = 0; i < count; i++)
        {
            float s = 0.5f + (float)rng.NextDouble() * 1.4f;
            new GameObject("Cell" + i)
                .At(((float)rng.NextDouble() * 2 - 1) * spreadX, ((float)rng.NextDouble() * 2 - 1) * spreadY)
                .Scaled(s)
                .With<ShapeRenderer>(r => { r.shape = Cell(tints[i % tints.Length]); r.sortingOrder = -100; })
                .With<Drifter>(d =>
                {
                    d.speed = 0.1f + (float)rng.NextDouble() * 0.25f;
                    d.phase = (float)rng.NextDouble() * 6.28f;
                    d.stepsPerSecond = Drifter.StillStepsPerSecond;
                });
        }
    }
}

/// <summary>Bobs an object around its start on slow sines.</summary>
public sealed class Drifter : Component
{
    public float speed = 0.2f;
    public float phase;
    public float amplitude = 0.4f;
    /// <summary>Moves this many times a second, 0 every frame. Behind a menu a few steps keep the screen still
    /// between them, so it isn't drawn again sixty times a second for a drift of a pixel or two.</summary>
    public float stepsPerSecond;
    private Vector3 home;

    /// <summary>The step rate of backdrops behind still screens.</summary>
    public const float StillStepsPerSecond = 4;

    /// <summary><paramref name="time"/> held at the start of its step, at <paramref name="stepsPerSecond"/>
    /// steps a second (0: as it is).</summary>
    public static float Stepped(float time, float stepsPerSecond) =>
        stepsPerSecond > 0 ? MathF.Floor(time * stepsPerSecond) / stepsPerSecond : time;

    protected override void Start() => home = transform.localPosition;

    protected override void Update()
    {
        // Stepped drifts keep the clock the window's sides step on, so both change in the same frame.
        float t = (stepsPerSecond > 0 ? Stepped(Time.unscaledTime, stepsPerSecond) : Time.time) * speed + phase;
        transform.localPosition = home + new Vector3(MathF.Sin(t) * amplitude, MathF.Cos(t * 0.7f) * amplitude, 0);
    }
}
