using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Watches the touches an input method hands it and raises that method's fire trigger when it
/// recognises its gesture.</summary>
public abstract class HijackTriggerReader : Component
{
    protected InputMethod? inputMethod;

    public InputMethod? InputMethod => inputMethod;

    public void SetInputMethod(InputMethod method) => inputMethod = method;

    public abstract void TapStart(TouchSample touch);
    public abstract void TapContinue(TouchSample touch);
    public abstract void TapEnd(TouchSample touch);
    public abstract void ResetTriggerRead();

    protected void Fire() => inputMethod?.OnFireTrigger?.Invoke();
}
