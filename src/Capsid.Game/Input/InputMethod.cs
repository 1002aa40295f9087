using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Base of every way to steer and fire: keyboard, on-screen pads, slide input.</summary>
public abstract class InputMethod : Component
{
    public Vector2 inputDirection;
    public Action? OnFireTrigger;
    public bool readingInput = true;

    public virtual void Activate() => readingInput = true;
    public virtual void Deactivate() => readingInput = false;
    public virtual void Vibrate() { }
    public virtual void ResetRead() { }

    /// <summary>Raises the fire trigger when anyone listens.</summary>
    protected void RaiseFireTrigger() => OnFireTrigger?.Invoke();
}
