using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Holds one reader of each gesture and hands out the one the player chose. It must exist before the
/// first pad is activated.</summary>
public class HijackTriggerHolder : Component
{
    public DoubleTapReader? doubleTapReader;
    public SwipeReader? swipeReader;
    public ReleaseReader? releaseReader;

    protected override void Awake() => scene!.Provide<HijackTriggerHolder>(this);

    protected override void OnDestroy()
    {
        scene?.Withdraw<HijackTriggerHolder>(this);
    }

    public HijackTriggerReader? GetHijackTriggerReaderFromSettings() => PadInputConfigManager.Hijack switch
    {
        PadInputConfigManager.HijackTriggerType.DoubleTap => doubleTapReader,
        PadInputConfigManager.HijackTriggerType.Swipe => swipeReader,
        PadInputConfigManager.HijackTriggerType.Release => releaseReader,
        _ => null,
    };
}
