namespace Capsid.Engine;

/// <summary>Gamepad buttons by position, with raylib's names and numbers (its built-in mappings put every known
/// pad in this layout): the right face's bottom button is A on an Xbox pad and Cross on a PlayStation pad.</summary>
public enum GamepadButton
{
    Unknown = 0,
    LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft,
    RightFaceUp, RightFaceRight, RightFaceDown, RightFaceLeft,
    LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2,
    MiddleLeft, Middle, MiddleRight,
    LeftThumb, RightThumb,
    Count,
}

/// <summary>Gamepad axes as raylib reports them: sticks from -1 to 1 with Y positive downwards, triggers from -1
/// (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>One pad in one frame: whether it is plugged in, the buttons held, the buttons pressed since the last
/// frame (even when already released again), and the axes. A plain value.</summary>
public struct GamepadState
{
    public bool connected;
    public uint held;
    public uint pressed;
    public float leftX, leftY, rightX, rightY, leftTrigger, rightTrigger;

    public readonly bool IsHeld(GamepadButton b) => (held & Bit(b)) != 0;
    public readonly bool WasPressed(GamepadButton b) => (pressed & Bit(b)) != 0;

    public void SetHeld(GamepadButton b, bool on) => held = on ? held | Bit(b) : held & ~Bit(b);
    public void Press(GamepadButton b) => pressed |= Bit(b);

    public readonly float Axis(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => leftX,
        GamepadAxis.LeftY => leftY,
        GamepadAxis.RightX => rightX,
        GamepadAxis.RightY => rightY,
        GamepadAxis.LeftTrigger => leftTrigger,
        GamepadAxis.RightTrigger => rightTrigger,
        _ => 0,
    };

    public void SetAxis(GamepadAxis a, float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, -1, 1) : 0;
        switch (a)
        {
            case GamepadAxis.LeftX: leftX = v; break;
            case GamepadAxis.LeftY: leftY = v; break;
            case GamepadAxis.RightX: rightX = v; break;
            case GamepadAxis.RightY: rightY = v; break;
            case GamepadAxis.LeftTrigger: leftTrigger = v; break;
            case GamepadAxis.RightTrigger: rightTrigger = v; break;
        }
    }

    private static uint Bit(GamepadButton b) => b is > GamepadButton.Unknown and < GamepadButton.Count ? 1u << (int)b : 0;
}

/// <summary>Names players and scripts use for pad buttons: raylib's own, and the Xbox names (A, B, X, Y, LB, RB,
/// LT, RT, Back, Start, Guide, LS, RS, DPadUp...).</summary>
public static class GamepadNames
{
    private static readonly (string name, GamepadButton button)[] Aliases =
    {
        ("A", GamepadButton.RightFaceDown), ("B", GamepadButton.RightFaceRight), ("X", GamepadButton.RightFaceLeft),
        ("Y", GamepadButton.RightFaceUp), ("Cross", GamepadButton.RightFaceDown), ("Circle", GamepadButton.RightFaceRight),
        ("Square", GamepadButton.RightFaceLeft), ("Triangle", GamepadButton.RightFaceUp),
        ("LB", GamepadButton.LeftTrigger1), ("RB", GamepadButton.RightTrigger1),
        ("LT", GamepadButton.LeftTrigger2), ("RT", GamepadButton.RightTrigger2),
        ("Back", GamepadButton.MiddleLeft), ("Select", GamepadButton.MiddleLeft), ("Guide", GamepadButton.Middle),
        ("Start", GamepadButton.MiddleRight), ("LS", GamepadButton.LeftThumb), ("RS", GamepadButton.RightThumb),
        ("DPadUp", GamepadButton.LeftFaceUp), ("DPadRight", GamepadButton.LeftFaceRight),
        ("DPadDown", GamepadButton.LeftFaceDown), ("DPadLeft", GamepadButton.LeftFaceLeft),
    };

    public static bool TryParseButton(string name, out GamepadButton button)
    {
        foreach (var (alias, b) in Aliases)
        {
            if (!string.Equals(alias, name, StringComparison.OrdinalIgnoreCase)) continue;
            button = b;
            return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out button) && button is > GamepadButton.Unknown and < GamepadButton.Count
            && !int.TryParse(name, out _);
    }

    public static bool TryParseAxis(string name, out GamepadAxis axis) =>
        Enum.TryParse(name, ignoreCase: true, out axis) && axis < GamepadAxis.Count && !int.TryParse(name, out _);

    /// <summary>The short name printed on an Xbox-style pad.</summary>
    public static string Display(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.Middle => "Guide",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.LeftThumb => "LS",
        GamepadButton.RightThumb => "RS",
        GamepadButton.LeftFaceUp => "D-pad up",
        GamepadButton.LeftFaceRight => "D-pad right",
        GamepadButton.LeftFaceDown => "D-pad down",
        GamepadButton.LeftFaceLeft => "D-pad left",
        _ => "",
    };
}
