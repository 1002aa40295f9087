using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>Steering without a pad: the direction is the finger's world displacement since the previous frame.
/// A double tap, read by the <see cref="DoubleTapReader"/> on the same object, fires. It always reads.</summary>
public class SlideInput : TouchBaseInputMethod
{
    public Camera? cam;
    public Vector3 lastWorldPos;
    public DoubleTapReader? doubleTapReader;

    public override void Activate() { }
    public override void Deactivate() { }

    protected override void Start()
    {
        SetupZone();
        doubleTapReader = GetComponent<DoubleTapReader>();
        doubleTapReader?.SetInputMethod(this);
    }

    private Vector3 World(TouchSample t)
    {
        var c = cam ?? Camera.main;
        return c != null ? c.ScreenToWorldPoint(new Vector3(t.position, 0)) : new Vector3(t.position, 0);
    }

    protected override void TouchStart(TouchSample touch)
    {
        lastWorldPos = World(touch);
        doubleTapReader?.TapStart(touch);
    }

    protected override void TouchContinue(TouchSample touch)
    {
        var w = World(touch);
        inputDirection = new Vector2(w.X - lastWorldPos.X, w.Y - lastWorldPos.Y);
        lastWorldPos = w;
    }

    protected override void TouchEnd(TouchSample touch)
    {
        inputDirection = Vector2.Zero;
        doubleTapReader?.TapEnd(touch);
    }
}
