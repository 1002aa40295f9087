using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Fires when the finger is lifted after rising more than <see cref="minYDifference"/> pixels during its
/// last <see cref="windowFrames"/> reports (or since the start, for a shorter gesture).</summary>
public class SwipeReader : HijackTriggerReader
{
    public float minYDifference = 40;
    public int windowFrames = 5;
    public Queue<TouchSample> touches = new();

    // Made when built rather than on the game's first frame.
    protected override void Awake() => touches = new Queue<TouchSample>(Math.Max(windowFrames, 1));

    public override void TapStart(TouchSample touch)
    {
        touches.Clear();
        for (int i = 0; i < windowFrames; i++) touches.Enqueue(touch);
    }

    public override void TapContinue(TouchSample touch)
    {
        // Emptied by a reset while the finger was down: wait for the next start.
        if (touches.Count == 0) return;
        touches.Dequeue();
        touches.Enqueue(touch);
    }

    public override void TapEnd(TouchSample touch)
    {
        if (touches.Count == 0) return;
        var oldest = touches.Dequeue();
        if (touch.position.Y - oldest.position.Y > minYDifference) Fire();
    }

    public override void ResetTriggerRead() => touches.Clear();
}
