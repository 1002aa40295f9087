using System.Numerics;

namespace Capsid.Game.Waves.Level;

/// <summary>Marker layouts. The front enemy sits at y = 0 and the rest trail upwards, off screen at first.</summary>
public static class FormationShapes
{
    private static Vector2 P(float x, float y) => new(x, y);

    public static readonly Vector2[] Lone = { P(0, 0) };
    public static readonly Vector2[] Pair = { P(-0.8f, 0), P(0.8f, 0) };
    public static readonly Vector2[] WidePair = { P(-1.8f, 0), P(1.8f, 0) };
    public static readonly Vector2[] Column3 = { P(0, 0), P(0, 1.4f), P(0, 2.8f) };
    public static readonly Vector2[] TwinColumns = { P(-0.8f, 0), P(0.8f, 0), P(-0.8f, 1.4f), P(0.8f, 1.4f) };
    public static readonly Vector2[] Line3 = { P(-1.4f, 0), P(0, 0), P(1.4f, 0) };
    public static readonly Vector2[] Line4 = { P(-2.1f, 0), P(-0.7f, 0), P(0.7f, 0), P(2.1f, 0) };
    public static readonly Vector2[] Line5 = { P(-2.8f, 0), P(-1.4f, 0), P(0, 0), P(1.4f, 0), P(2.8f, 0) };
    /// <summary>The point leads, the arms trail.</summary>
    public static readonly Vector2[] V5 = { P(0, 0), P(-1, 1), P(1, 1), P(-2, 2), P(2, 2) };
    /// <summary>The arms lead and close in behind.</summary>
    public static readonly Vector2[] Caret5 = { P(-2, 0), P(2, 0), P(-1, 1), P(1, 1), P(0, 2) };
    public static readonly Vector2[] Diamond4 = { P(0, 0), P(-1, 1.1f), P(1, 1.1f), P(0, 2.2f) };
    public static readonly Vector2[] Diamond5 = { P(0, 0), P(-1.1f, 1.2f), P(0, 1.2f), P(1.1f, 1.2f), P(0, 2.4f) };
    /// <summary>A leader in front, two wingmen behind.</summary>
    public static readonly Vector2[] Squad3 = { P(0, 0), P(-0.9f, 1.2f), P(0.9f, 1.2f) };
    /// <summary>A front pair screening a back trio.</summary>
    public static readonly Vector2[] Squad5 = { P(-0.8f, 0), P(0.8f, 0), P(-1.5f, 1.4f), P(0, 1.4f), P(1.5f, 1.4f) };
}
