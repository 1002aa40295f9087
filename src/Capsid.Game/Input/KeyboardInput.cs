using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Arrows or WASD steer, Space fires. Like the pads it is silenced while deactivated (paused, game
/// over, the tutorial's opening texts), so that a key pressed then reaches nothing in play.</summary>
public class KeyboardInput : InputMethod
{
    protected override void Update()
    {
        if (!readingInput)
        {
            inputDirection = Vector2.Zero;
            return;
        }
        inputDirection = new Vector2(Engine.Input.GetAxisRaw("Horizontal"), Engine.Input.GetAxisRaw("Vertical"));
        if (Engine.Input.GetKeyDown(Key.Space) && OnFireTrigger != null) RaiseFireTrigger();
    }
}
