using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Follows the first touch of the device each frame and hands it to start, continue or end. A touch that
/// starts outside the zone starts on its border, so a pad can never be placed outside it.</summary>
// Before the desktop's combined input reads the pad, and before anything moves by it.
[ExecutionOrder(-450)]
public abstract class TouchBaseInputMethod : InputMethod
{
    /// <summary>The zone around the screen centre, as fractions of half the screen height (up, down) and width.</summary>
    public float upRatio = 1;
    public float downRatio = 1;
    public float sideRatio = 1;

    public float minX, maxX, minY, maxY;

    private readonly List<TouchSample> touchBuffer = new(10);

    protected override void Start() => SetupZone();

    /// <summary>Computed once; a later change of the screen size is not followed.</summary>
    protected void SetupZone()
    {
        float halfW = Screen.width / 2;
        float halfH = Screen.height / 2;
        minX = halfW - sideRatio * halfW;
        maxX = halfW + sideRatio * halfW;
        minY = halfH - downRatio * halfH;
        maxY = halfH + upRatio * halfH;
    }

    protected override void Update() => ReadTouches();

    protected void ReadTouches()
    {
        if (!readingInput) return;
        InputHelper.GetTouches(touchBuffer);
        if (touchBuffer.Count == 0) return;
        var t = touchBuffer[0];
        switch (t.phase)
        {
            case TouchPhase.Began:
                var p = t.position;
                if (p.X > maxX) p.X = maxX;
                if (p.X < minX) p.X = minX;
                if (p.Y > maxY) p.Y = maxY;
                if (p.Y < minY) p.Y = minY;
                TouchStart(t with { position = p });
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                TouchEnd(t);
                break;
            default:
                TouchContinue(t);
                break;
        }
    }

    /// <summary>Ends the touch the ordinary way, so the concrete method clears its state.</summary>
    public override void ResetRead() => TouchEnd(default);

    protected abstract void TouchStart(TouchSample touch);
    protected abstract void TouchContinue(TouchSample touch);
    protected abstract void TouchEnd(TouchSample touch);
}
