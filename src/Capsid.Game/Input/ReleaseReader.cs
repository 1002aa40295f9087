namespace Capsid.Game.Input;

/// <summary>Every lift of the finger fires.</summary>
public class ReleaseReader : HijackTriggerReader
{
    public override void TapStart(TouchSample touch) { }
    public override void TapContinue(TouchSample touch) { }
    public override void TapEnd(TouchSample touch) => Fire();
    public override void ResetTriggerRead() { }
}
