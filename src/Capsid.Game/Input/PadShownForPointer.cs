using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Fades an on-screen pad out while the keyboard or a gamepad steers and back in once the mouse is
/// used: on the desktop a fixed pad would otherwise sit over the phage for players who never touch it.</summary>
public sealed class PadShownForPointer : Component
{
    public float fadePerSecond = 6;
    private CanvasGroup? group;

    private static float Target => Engine.Input.lastDevice == InputDevice.Mouse ? 1 : 0;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = Target;
    }

    protected override void Update()
    {
        group!.alpha = MathUtil.MoveTowards(group.alpha, Target, fadePerSecond * Time.unscaledDeltaTime);
    }
}
