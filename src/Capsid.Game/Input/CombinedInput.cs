using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The desktop's input method: the keyboard and the gamepad through their bindings, and at the same time
/// the touch pad of the stored style driven by the mouse (the left button is the finger), with its DNA-gun
/// gesture. Keys and pad win while they steer; otherwise the touch pad's direction counts. Either fires.</summary>
[ExecutionOrder(-400)]
public class CombinedInput : InputMethod
{
    public float precisionScale = 0.5f;

    /// <summary>The touch pad the mouse drives; the input hub hands it over when it chooses this method.</summary>
    public InputMethod? touch { get; private set; }

    public void UseTouch(InputMethod? method)
    {
        if (touch != null) touch.OnFireTrigger -= RaiseFireTrigger;
        touch = method;
        if (touch != null) touch.OnFireTrigger += RaiseFireTrigger;
    }

    public override void Activate()
    {
        base.Activate();
        touch?.Activate();
    }

    public override void Deactivate()
    {
        base.Deactivate();
        touch?.Deactivate();
    }

    public override void ResetRead() => touch?.ResetRead();

    public override void Vibrate() => touch?.Vibrate();

    protected override void Update()
    {
        if (!readingInput)
        {
            inputDirection = System.Numerics.Vector2.Zero;
            return;
        }
        // The touch pad shows while the mouse is in use; keys and pads need no ring on the field.
        if (touch is PadInput pad && pad.padGroup != null && pad.readingInput)
        {
            bool show = Engine.Input.lastDevice == InputDevice.Mouse;
            if (pad.padGroup.activeSelf != show) pad.padGroup.SetActive(show);
        }
        var keys = KeyboardInput.Read(precisionScale);
        inputDirection = keys != System.Numerics.Vector2.Zero || !touch.Exists() ? keys : touch!.inputDirection;
        if (KeyboardInput.FirePressed) RaiseFireTrigger();
    }
}
