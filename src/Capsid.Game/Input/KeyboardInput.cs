using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Arrows or WASD steer, Space fires. It never stops reading: pause and game over do not silence it.</summary>
public class KeyboardInput : InputMethod
{
    public override void Activate() { }
    public override void Deactivate() { }

    protected override void Update()
    {
        inputDirection = new Vector2(Engine.Input.GetAxisRaw("Horizontal"), Engine.Input.GetAxisRaw("Vertical"));
        if (Engine.Input.GetKeyDown(Key.Space) && OnFireTrigger != null) RaiseFireTrigger();
    }
}
