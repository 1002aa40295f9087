using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The keyboard and the gamepad, through the player's bindings: the steer actions (arrows or WASD, the
/// D-pad, the left stick) steer, the precision action halves the speed, the fire action (Space, right click, A)
/// fires. Like the pads it is silenced while deactivated (paused, game over, the tutorial's opening texts), so
/// that a key pressed then reaches nothing in play.</summary>
public class KeyboardInput : InputMethod
{
    /// <summary>How fast the precision move steers, as a share of full speed.</summary>
    public float precisionScale = 0.5f;

    protected override void Update()
    {
        if (!readingInput)
        {
            inputDirection = Vector2.Zero;
            return;
        }
        inputDirection = Read(precisionScale);
        if (FirePressed && OnFireTrigger != null) RaiseFireTrigger();
    }

    /// <summary>The fire action this frame, unless a menu took the press (Space on a button).</summary>
    public static bool FirePressed => InputActions.Pressed(InputAction.Fire) && !Dialog.ActionTakenThisFrame;

    /// <summary>The steering of keys and pad this frame, slowed while the precision action is held.</summary>
    public static Vector2 Read(float precisionScale) =>
        InputActions.Steer * (InputActions.Held(InputAction.Precision) ? precisionScale : 1);
}
