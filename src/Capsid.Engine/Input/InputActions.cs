using System.Numerics;

namespace Capsid.Engine;

/// <summary>The actions as the player performs them this frame, through their bindings; steering also takes the
/// player's left stick, with a dead zone.</summary>
public static class InputActions
{
    /// <summary>Stick values below this are noise; above it they are rescaled to start from 0.</summary>
    public const float DeadZone = 0.2f;

    public static bool Held(InputAction action) => InputBindings.Get(action).Held;

    public static bool Pressed(InputAction action) => InputBindings.Get(action).Pressed;

    /// <summary>0 to 1: 1 while a bound key or button is held, else how far the stick leans that way.</summary>
    public static float Value(InputAction action)
    {
        if (Held(action)) return 1;
        return action switch
        {
            InputAction.Up => Stick(-Input.GetPadAxis(GamepadAxis.LeftY)),
            InputAction.Down => Stick(Input.GetPadAxis(GamepadAxis.LeftY)),
            InputAction.Left => Stick(-Input.GetPadAxis(GamepadAxis.LeftX)),
            InputAction.Right => Stick(Input.GetPadAxis(GamepadAxis.LeftX)),
            _ => 0,
        };
    }

    /// <summary>The steering direction, x to the right and y up, each from -1 to 1 (keys give -1, 0 or 1 per
    /// axis, so a diagonal is (1, 1) as on the keyboard's raw axes).</summary>
    public static Vector2 Steer =>
        new(Value(InputAction.Right) - Value(InputAction.Left), Value(InputAction.Up) - Value(InputAction.Down));

    private static float Stick(float v) => v <= DeadZone ? 0 : MathF.Min(1, (v - DeadZone) / (1 - DeadZone));

    /// <summary>Enter, Space or the pad's A: presses the selected control in menus.</summary>
    public static bool SubmitPressed =>
        ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt))
        || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.RightFaceDown);
}
