using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The one place the game reads the steering direction and the fire trigger from. It picks the input
/// method on its first frame, before any subscriber's first frame.</summary>
[ExecutionOrder(-500)]
public class InputHub : Component
{
    public InputMethod? desktopInput;
    public InputMethod? touchInputClock;
    public InputMethod? touchInputSimple;
    public InputMethod? touchInputGamepad;
    public InputMethod? keyboardInput;
    public InputMethod? inputMethod;

    public Vector2 InputDirection => inputMethod?.inputDirection ?? Vector2.Zero;

    protected override void Awake() => scene!.Provide<InputHub>(this);

    // A hub gone with its scene (or a test) must not steer the next one's movers with its last direction.
    protected override void OnDestroy()
    {
        scene?.Withdraw<InputHub>(this);
    }

    protected override void Start() => ChooseInputMethod();

    /// <summary>Which method the game uses; the choice is made once per scene. Phones take the pad of the stored
    /// style and drop the other two; the desktop takes <see cref="desktopInput"/> when the scene has one.</summary>
    protected virtual void ChooseInputMethod()
    {
        InputMethod? chosen;
        switch (PadInputConfigManager.Type)
        {
            case PadInputConfigManager.PadType.Simple:
                chosen = touchInputSimple;
                DestroyMethod(touchInputClock);
                DestroyMethod(touchInputGamepad);
                break;
            case PadInputConfigManager.PadType.Gamepad:
                chosen = touchInputGamepad;
                DestroyMethod(touchInputClock);
                DestroyMethod(touchInputSimple);
                break;
            default:
                chosen = touchInputClock;
                DestroyMethod(touchInputSimple);
                DestroyMethod(touchInputGamepad);
                break;
        }
        if (!Application.isMobilePlatform && desktopInput != null)
        {
            // The desktop keeps the stored pad for the mouse, beside the keyboard and gamepad.
            if (desktopInput is CombinedInput combined) combined.UseTouch(chosen);
            chosen = desktopInput;
        }
        inputMethod = chosen;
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
