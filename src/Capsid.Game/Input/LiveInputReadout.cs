using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The try box's line: what the keyboard and the gamepad do right now, in words ("Steering up and
/// right, precise", "DNA gun!"), and below it which gamepad is the player's. Rewritten only when something
/// changes.</summary>
public class LiveInputReadout : Component
{
    public Text? label;
    public Text? padLabel;
    public const string Idle = "Press a key or move a stick";
    private Vector2 shownSteer = new(float.NaN);
    private int shownFlags = -1;
    private float firedAt = -10;

    protected override void Update()
    {
        if (label == null) return;
        if (InputActions.Pressed(InputAction.Fire)) firedAt = Time.unscaledTime;
        var steer = InputActions.Steer;
        steer = new Vector2(MathF.Round(steer.X * 20) / 20, MathF.Round(steer.Y * 20) / 20);
        bool fire = Time.unscaledTime - firedAt < 0.4f;
        bool precise = InputActions.Held(InputAction.Precision);
        int flags = (precise ? 1 : 0) | (fire ? 2 : 0) | ((Engine.Input.playerPad + 1) << 2);
        if (steer == shownSteer && flags == shownFlags) return;
        shownSteer = steer;
        shownFlags = flags;
        label.text = Describe(steer, precise, fire);
        label.color = steer == Vector2.Zero && !precise && !fire ? Capsid.Game.Art.Palette.TextDim : Capsid.Game.Art.Palette.Text;
        if (padLabel != null)
            padLabel.text = Engine.Input.playerPad >= 0 ? "Gamepad " + (Engine.Input.playerPad + 1) + " in hand" : "No gamepad yet: press a button on one";
    }

    /// <summary>The line for a steering direction (y up), the precise move and a DNA-gun press.</summary>
    public static string Describe(Vector2 steer, bool precise, bool fire)
    {
        string? way = Direction(steer);
        var parts = new List<string>(3);
        if (way != null)
        {
            float strength = MathF.Min(1, steer.Length());
            parts.Add("Steering " + way + (strength < 0.95f ? " (" + (int)MathF.Round(strength * 100) + "%)" : ""));
        }
        if (precise) parts.Add(way == null ? "Precise move held" : "precise");
        if (fire) parts.Add("DNA gun!");
        return parts.Count == 0 ? Idle : string.Join(", ", parts);
    }

    private static string? Direction(Vector2 d)
    {
        const float dead = 0.2f;
        string? v = d.Y > dead ? "up" : d.Y < -dead ? "down" : null;
        string? h = d.X > dead ? "right" : d.X < -dead ? "left" : null;
        // A mostly straight push reads as straight.
        if (v != null && h != null)
        {
            if (MathF.Abs(d.X) < MathF.Abs(d.Y) * 0.4f) h = null;
            else if (MathF.Abs(d.Y) < MathF.Abs(d.X) * 0.4f) v = null;
        }
        return v != null && h != null ? v + " and " + h : v ?? h;
    }
}
