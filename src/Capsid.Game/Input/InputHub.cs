using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The one place the game reads the steering direction and the fire trigger from. It picks the input
/// method on its first frame, before any subscriber's first frame.</summary>
[ExecutionOrder(-500)]
public class InputHub : Component
{
    public static InputHub? Instance;

    public InputMethod? desktopInput;
    public InputMethod? touchInputClock;
    public InputMethod? touchInputSimple;
    public InputMethod? touchInputGamepad;
    public InputMethod? keyboardInput;
    public InputMethod? inputMethod;

    public Vector2 InputDirection => inputMethod?.inputDirection ?? Vector2.Zero;

    protected override void Awake() => Instance = this;

    protected override void Start() => ChooseInputMethod();

    /// <summary>Which method the game uses; the choice is made once per scene.</summary>
    protected virtual void ChooseInputMethod()
    {
        // The desktop build steers with the keyboard; the touch pads join the choice with the pad settings.
        inputMethod = desktopInput ?? keyboardInput;
        if (inputMethod is KeyboardInput)
        {
            DestroyMethod(touchInputClock);
            DestroyMethod(touchInputSimple);
            DestroyMethod(touchInputGamepad);
        }
        inputMethod?.Activate();
    }

    protected static void DestroyMethod(InputMethod? method)
    {
        if (method != null) GameObject.Destroy(method.gameObject);
    }

    public void SubscribeToFireTrigger(Action action)
    {
        if (inputMethod != null) inputMethod.OnFireTrigger += action;
    }

    public void ResetInputMethod() => inputMethod?.ResetRead();

    public void ActivateInputMethod(bool activate)
    {
        if (inputMethod == null) return;
        if (activate) inputMethod.Activate(); else inputMethod.Deactivate();
    }

    public void Vibrate() => inputMethod?.Vibrate();
}
