using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Two short taps whose ends are close together fire. Firing leaves the pairing window open, so a quick
/// third tap fires again.</summary>
public class DoubleTapReader : HijackTriggerReader
{
    public float maxTimeBetweenTaps = 0.3f;
    public float tapTime = 0.2f;
    public float touchStartedTime;
    public float lastTapTime;

    protected override void Start() => lastTapTime = Time.time;

    public override void TapStart(TouchSample touch) => touchStartedTime = Time.time;

    public override void TapContinue(TouchSample touch) { }

    public override void TapEnd(TouchSample touch)
    {
        float now = Time.time;
        if (now - touchStartedTime >= tapTime) return;
        if (now - lastTapTime < maxTimeBetweenTaps) Fire();
        else lastTapTime = now;
    }

    /// <summary>Closes the pairing window: the next tap can only start a pair.</summary>
    public override void ResetTriggerRead() => lastTapTime = Time.time - 5;
}
