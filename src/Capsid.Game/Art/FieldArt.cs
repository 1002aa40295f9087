using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Art;

/// <summary>Looks of the play field's background: a soft glow and a few dim cells drifting far behind the action.</summary>
public static class FieldArt
{
    /// <summary>A soft, wide glow behind the field, in discs that fade outwards.</summary>
    public static readonly Shape Glow = new(
        ShapePart.Circle(Vector2.Zero, 1f, Palette.BackgroundGlow.WithAlpha(0.16f)),
        ShapePart.Circle(Vector2.Zero, 0.75f, Palette.BackgroundGlow.WithAlpha(0.2f)),
        ShapePart.Circle(Vector2.Zero, 0.5f, Palette.BackgroundGlow.WithAlpha(0.22f)));

    private static readonly Color[] CellTints = { Palette.Accent, Palette.Violet, Palette.AccentDark };

    /// <summary>A cell with a membrane and a nucleus, dim enough to stay out of the way.</summary>
    public static Shape Cell(Color tint) => new(
        ShapePart.Circle(Vector2.Zero, 1f, tint.WithAlpha(0.045f)),
        ShapePart.Ring(Vector2.Zero, 1f, 0.07f, tint.WithAlpha(0.12f)),
        ShapePart.Circle(new Vector2(0.3f, 0.22f), 0.32f, tint.WithAlpha(0.08f)));

    /// <summary>Scatters <paramref name="count"/> small cells over the area; each drifts on its own slow path.</summary>
    public static void AddDriftingCells(int count, float halfWidth, float halfHeight, float minScale, float maxScale, int seed)
    {
        var rng = new Random(seed);
        var shapes = new Shape[CellTints.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = Cell(CellTints[i]);
        for (int i = 0; i < count; i++)
        {
            float x = ((float)rng.NextDouble() * 2 - 1) * halfWidth;
            float y = ((float)rng.NextDouble() * 2 - 1) * halfHeight;
            float s = minScale + (float)rng.NextDouble() * (maxScale - minScale);
            var shape = shapes[i % shapes.Length];
            float speed = 0.08f + (float)rng.NextDouble() * 0.15f;
            float phase = (float)rng.NextDouble() * 6.28f;
            new GameObject("Cell" + i).At(x, y).Scaled(s)
                .With<ShapeRenderer>(r => { r.shape = shape; r.sortingOrder = -100; })
                .With<Drifter>(d => { d.speed = speed; d.phase = phase; d.amplitude = 0.3f; });
        }
    }
}
