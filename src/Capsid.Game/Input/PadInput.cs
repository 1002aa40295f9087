using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The on-screen joystick: a ring and a knob that follows the finger inside it. The finger's direction
/// from the ring's centre steers, optionally snapped to fixed angles, with an analog or full length and a dead
/// area around the centre. Every touch is also handed to the DNA-gun trigger reader the player chose.
/// Angles are degrees from straight up, counter-clockwise: 0 up, 90 left, 180 down, 270 right.</summary>
public class PadInput : TouchBaseInputMethod
{
    public RectTransform? ringRt;
    public RectTransform? centerRt;
    public GameObject? padGroup;
    public Canvas? canvas;
    public bool isDumpedAngle;
    public int dumpAngleQuantity;
    public bool isAnalog;
    public float deadCenterRatio = 0.3f;
    public bool hasDeadArea = true;
    public bool isFixed;
    public bool canVibrate;
    public long vibrationMilli = 100;
    public HijackTriggerReader? hijackReader;
    public float centerOffset;
    public Vector2 defaultPosition;
    public List<float> dumpAngles = new();

    protected override void Start()
    {
        SetupZone();
        var p = ringRt!.transform.position;
        defaultPosition = new Vector2(p.X, p.Y);
        if (isDumpedAngle) SetupDumpAngles(dumpAngleQuantity);
        SetupConfigs();
    }

    /// <summary>Takes the player's pad settings; also called whenever one of them changes.</summary>
    public void SetupConfigs()
    {
        hasDeadArea = PadInputConfigManager.HasDeadArea;
        isFixed = PadInputConfigManager.IsFixed;
        canVibrate = PadInputConfigManager.CanVibrate;
        float s = PadInputConfigManager.sizeScales.TryGetValue(PadInputConfigManager.Size, out var scale) ? scale : 1f;
        transform.localScale = new Vector3(s, s, 1);
        centerOffset = ringRt!.rect.width * (canvas?.scaleFactor ?? 1f) * transform.localScale.X * 0.5f;
    }

    public void RingAndCenterToDefaultPosition()
    {
        var p = new Vector3(defaultPosition, 0);
        ringRt!.transform.position = p;
        centerRt!.transform.position = p;
    }

    /// <summary>Evenly spaced angles from 0; the step is a whole number of degrees.</summary>
    public void SetupDumpAngles(int divisions)
    {
        if (divisions < 1) throw new ArgumentOutOfRangeException(nameof(divisions), "A pad needs at least one snapping angle.");
        int step = 360 / divisions;
        dumpAngles.Clear();
        for (int k = 0; k < divisions; k++) dumpAngles.Add(step * k);
    }

    /// <summary>The snapping angle nearest to <paramref name="angle"/>; ties go to the earlier one. Only 0 wraps.</summary>
    public float DumpAngle(float angle)
    {
        float best = 360, result = 0;
        for (int i = 0; i < dumpAngles.Count; i++)
        {
            float c = dumpAngles[i];
            float distance = c == 0 ? (angle < 180 ? angle : 360 - angle) : MathF.Abs(angle - c);
            if (distance < best)
            {
                result = c;
                best = distance;
            }
        }
        return result;
    }

    protected override void TouchStart(TouchSample touch)
    {
        if (!isFixed) ringRt!.transform.position = new Vector3(touch.position, 0);
        hijackReader?.TapStart(touch);
    }

    protected override void TouchContinue(TouchSample touch)
    {
        var ring = ringRt!.transform.position;
        var ringPos = new Vector2(ring.X, ring.Y);
        var d = touch.position - ringPos;
        float length = d.Length();
        if (hasDeadArea && length < deadCenterRatio * centerOffset)
        {
            inputDirection = Vector2.Zero;
            centerRt!.transform.position = new Vector3(ringPos, 0);
        }
        else
        {
            // Adding +0 turns a -0 into +0, so an offset straight down is +180 rather than -180.
            float a = MathF.Atan2(-d.X + 0f, d.Y) * MathUtil.Rad2Deg;
            if (a < 0) a = 360 - MathF.Abs(a);
            float strength = centerOffset > 0 ? Math.Clamp(length / centerOffset, 0, 1) : 0;
            if (isDumpedAngle) a = DumpAngle(a);
            float rad = a * MathUtil.Deg2Rad;
            var u = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            var knob = u * centerOffset;
            if (isAnalog)
            {
                u *= strength;
                knob *= strength;
            }
            inputDirection = u;
            centerRt!.transform.position = new Vector3(ringPos + knob, 0);
        }
        hijackReader?.TapContinue(touch);
    }

    protected override void TouchEnd(TouchSample touch)
    {
        inputDirection = Vector2.Zero;
        RingAndCenterToDefaultPosition();
        hijackReader?.TapEnd(touch);
    }

    public override void Activate()
    {
        readingInput = true;
        hijackReader = scene?.Find<HijackTriggerHolder>()?.GetHijackTriggerReaderFromSettings();
        hijackReader?.SetInputMethod(this);
        padGroup?.SetActive(true);
    }

    public override void Deactivate()
    {
        readingInput = false;
        padGroup?.SetActive(false);
    }

    public override void Vibrate()
    {
        if (canVibrate) Application.Vibrate((int)Math.Clamp(vibrationMilli, 0, int.MaxValue));
    }

    public override void ResetRead()
    {
        TouchEnd(default);
        hijackReader?.ResetTriggerRead();
    }
}
