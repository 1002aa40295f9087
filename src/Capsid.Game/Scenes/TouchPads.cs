using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Input;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The three on-screen pads and the DNA-gun gesture readers they share. Each pad is a ring with a knob,
/// hidden until the input hub activates it.</summary>
public static class TouchPads
{
    public enum Look { Clock, Simple, Gamepad }

    /// <summary>How one pad steers and where it sits: zone ratios, ring centre (layout units from the bottom
    /// centre of the canvas) and sizes.</summary>
    public sealed record Style(
        string name,
        Look look,
        bool snapping,
        int angles,
        bool analog,
        float deadRatio = 0.3f,
        long vibrationMilli = 100,
        float upRatio = 0.4f,
        float downRatio = 1f,
        float sideRatio = 1f,
        float ringX = 0,
        float ringY = 340,
        float ringSize = 320,
        float knobSize = 130);

    /// <summary>Clock snaps to the twelve hours with an analog length; Simple is free and analog; Gamepad snaps to
    /// eight directions at full length, like a cross pad.</summary>
    public static readonly Style Clock = new("Clock Pad", Look.Clock, snapping: true, angles: 12, analog: true);
    public static readonly Style Simple = new("Simple Pad", Look.Simple, snapping: false, angles: 0, analog: true);
    public static readonly Style Gamepad = new("Gamepad Pad", Look.Gamepad, snapping: true, angles: 8, analog: false);

    public static readonly Color RingColor = Palette.Accent.WithAlpha(0.55f);
    public static readonly Color BaseColor = Palette.PanelSolid.WithAlpha(0.45f);
    public static readonly Color KnobColor = Palette.Accent.WithAlpha(0.8f);
    public static readonly Color KnobCore = Palette.Text.WithAlpha(0.55f);
    public static readonly Color MarkColor = Palette.Violet.WithAlpha(0.7f);

    /// <summary>The holder of the three gesture readers, with the gesture windows the game uses.</summary>
    public static HijackTriggerHolder BuildTriggerHolder()
    {
        var go = new GameObject("HijackTriggerHolder");
        var doubleTap = go.AddComponent<DoubleTapReader>(r => { r.maxTimeBetweenTaps = 0.3f; r.tapTime = 0.2f; });
        var swipe = go.AddComponent<SwipeReader>(r => { r.minYDifference = 40; r.windowFrames = 5; });
        var release = go.AddComponent<ReleaseReader>();
        return go.AddComponent<HijackTriggerHolder>(h =>
        {
            h.doubleTapReader = doubleTap;
            h.swipeReader = swipe;
            h.releaseReader = release;
        });
    }

    public static GameObject BuildCanvas(int sortingOrder = -5) =>
        new GameObject("PadCanvas").With<Canvas>(c => c.sortingOrder = sortingOrder);

    public static PadInput Build(GameObject canvasObject, Style style)
    {
        var canvas = canvasObject.GetComponent<Canvas>();
        var padObject = canvasObject.NewChild(style.name);
        padObject.Rect(new Vector2(0.5f, 0), new Vector2(style.ringX, style.ringY), Vector2.Zero);
        var group = padObject.NewChild("PadGroup");
        group.Rect(UiKit.Center, Vector2.Zero, Vector2.Zero);

        var ring = group.NewChild("Ring");
        var ringRt = ring.Rect(UiKit.Center, Vector2.Zero, new Vector2(style.ringSize, style.ringSize));
        AddImage(ring.NewChild("Base"), style.ringSize * 0.88f, ImageShape.Circle, BaseColor);
        AddLookMarks(ring, style);
        ring.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.Ring;
            i.ringThickness = 0.07f;
            i.color = RingColor;
            i.raycastTarget = false;
        });

        var knob = group.NewChild("Knob");
        var knobRt = knob.Rect(UiKit.Center, Vector2.Zero, new Vector2(style.knobSize, style.knobSize));
        knob.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = KnobColor; i.raycastTarget = false; });
        AddImage(knob.NewChild("Core"), style.knobSize * 0.45f, ImageShape.Circle, KnobCore);

        group.SetActive(false);
        return padObject.AddComponent<PadInput>(p =>
        {
            p.ringRt = ringRt;
            p.centerRt = knobRt;
            p.padGroup = group;
            p.canvas = canvas;
            p.isDumpedAngle = style.snapping;
            p.dumpAngleQuantity = style.angles;
            p.isAnalog = style.analog;
            p.deadCenterRatio = style.deadRatio;
            p.vibrationMilli = style.vibrationMilli;
            p.upRatio = style.upRatio;
            p.downRatio = style.downRatio;
            p.sideRatio = style.sideRatio;
        });
    }

    /// <summary>Hour dots for the clock, a cross for the gamepad, a dead-area disc for the simple pad.</summary>
    private static void AddLookMarks(GameObject ring, Style style)
    {
        float r = style.ringSize * 0.5f;
        switch (style.look)
        {
            case Look.Clock:
                for (int k = 0; k < style.angles; k++)
                {
                    float a = k * (360f / style.angles) * MathUtil.Deg2Rad;
                    var dot = ring.NewChild("Hour" + k);
                    bool major = k % 3 == 0;
                    float size = major ? 22 : 13;
                    dot.Rect(UiKit.Center, new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (r * 0.8f), new Vector2(size, size));
                    dot.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = major ? MarkColor : RingColor; i.raycastTarget = false; });
                }
                break;
            case Look.Gamepad:
                var arm = new Vector2(r * 1.3f, r * 0.42f);
                AddRounded(ring.NewChild("CrossH"), arm, MarkColor.WithAlpha(0.35f));
                AddRounded(ring.NewChild("CrossV"), new Vector2(arm.Y, arm.X), MarkColor.WithAlpha(0.35f));
                break;
            default:
                AddImage(ring.NewChild("DeadArea"), style.ringSize * style.deadRatio, ImageShape.Ring, MarkColor.WithAlpha(0.4f));
                break;
        }
    }

    private static void AddImage(GameObject go, float size, ImageShape shape, Color color)
    {
        go.Rect(UiKit.Center, Vector2.Zero, new Vector2(size, size));
        go.AddComponent<Image>(i => { i.shape = shape; i.ringThickness = 0.12f; i.color = color; i.raycastTarget = false; });
    }

    private static void AddRounded(GameObject go, Vector2 size, Color color)
    {
        go.Rect(UiKit.Center, Vector2.Zero, size);
        go.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = color; i.raycastTarget = false; });
    }
}
