using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Input;

/// <summary>One pad on the default 540x960 view: the pad layer's scale is 0.5, so the 320-unit ring sits at
/// (270, 170) pixels with a radius of 80 pixels (Regular size); the zone ends 672 pixels up.</summary>
public class PadInputTests : GameTest
{
    private static readonly Vector2 Ring = new(270, 170);
    private PadInput pad = null!;
    private int fired;

    private void Build(TouchPads.Style style, bool fixedPad = true, bool deadArea = true, bool vibrate = false,
        PadSize size = PadSize.Regular, HijackTriggerType trigger = HijackTriggerType.DoubleTap)
    {
        SetupPadConfig();
        IsFixed = fixedPad;
        HasDeadArea = deadArea;
        CanVibrate = vibrate;
        Size = size;
        Hijack = trigger;
        LoadScene("Pad", _ =>
        {
            TouchPads.BuildTriggerHolder();
            pad = TouchPads.Build(TouchPads.BuildCanvas(), style);
        });
        pad.Activate();
        pad.OnFireTrigger += () => fired++;
        Frame();
    }

    private static void Frame() => Loop.Step(1f / 64f);

    private static void Finger(Vector2 p)
    {
        Engine.Input.SetFinger(0, p);
        Frame();
    }

    private static void Lift()
    {
        Engine.Input.ReleaseFinger(0);
        Frame();
    }

    private Vector2 RingPos => new(pad.ringRt!.transform.position.X, pad.ringRt.transform.position.Y);
    private Vector2 KnobPos => new(pad.centerRt!.transform.position.X, pad.centerRt.transform.position.Y);

    private static TouchPads.Style Style(bool analog, int snaps) =>
        TouchPads.Simple with { analog = analog, snapping = snaps > 0, angles = snaps, deadRatio = 0.25f };

    private static Vector2 Unit(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    public static TheoryData<bool, int, bool, Vector2, Vector2> Directions => new()
    {
        { false, 0, true, new(0, 40), new(0, 1) },              // straight up
        { false, 0, true, new(40, 0), new(1, 0) },              // straight right is 270 degrees
        { false, 0, true, new(0, -40), new(0, -1) },            // straight down
        { true, 0, true, new(0, 40), new(0, 0.5f) },            // analog: half the radius
        { true, 0, true, new(-300, 0), new(-1, 0) },            // analog: clamped at the rim
        { false, 0, true, new(0, 20), new(0, 1) },              // exactly on the dead radius (0.25 x 80)
        { false, 0, true, new(0, 19.9f), new(0, 0) },           // just inside it
        { false, 0, false, new(0, 0), new(0, 1) },              // no dead area, finger on the centre: angle 0
        { true, 0, false, new(0, 0), new(0, 0) },               // ... and an analog pad gives strength 0
        { false, 4, true, 40 * Unit(350), new(0, 1) },          // 350 snaps to 0 (wrapping), not 270
        { false, 8, true, 40 * Unit(30), Unit(45) },
        { true, 8, true, 40 * Unit(100), 0.5f * Unit(90) },     // snapped and analog
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Direction_follows_the_finger_from_the_ring_centre(bool analog, int snaps, bool deadArea, Vector2 offset, Vector2 expected)
    {
        Build(Style(analog, snaps), deadArea: deadArea);
        Finger(Ring + offset);
        Assert.Equal(Vector2.Zero, pad.inputDirection); // the first frame of a touch gives none
        Frame();
        Assert.Equal(expected.X, pad.inputDirection.X, 4);
        Assert.Equal(expected.Y, pad.inputDirection.Y, 4);
        var knob = expected.Length() == 0 ? Vector2.Zero : expected * 80;
        Assert.Equal(Ring.X + knob.X, KnobPos.X, 3);
        Assert.Equal(Ring.Y + knob.Y, KnobPos.Y, 3);
    }

    [Theory]
    [InlineData(8, 22.5f, 0f)]   // a tie goes to the earlier angle
    [InlineData(8, 337.6f, 0f)]
    [InlineData(4, 350f, 0f)]
    [InlineData(4, 200f, 180f)]
    [InlineData(7, 330f, 306f)]  // steps of 51: the last angle is 306
    public void Snapping_picks_the_nearest_angle(int divisions, float angle, float expected)
    {
        Build(Style(false, divisions));
        Assert.Equal(expected, pad.DumpAngle(angle));
        Assert.Equal(divisions * (360 / divisions) - 360 / divisions, pad.dumpAngles[^1]);
    }

    [Fact]
    public void Floating_pad_starts_under_the_finger_inside_the_zone_and_goes_back_on_release()
    {
        Build(Style(false, 0), fixedPad: false);
        Finger(new Vector2(100, 900));
        Assert.Equal(new Vector2(100, 672), RingPos);
        Finger(new Vector2(100, 752));
        Assert.Equal(new Vector2(0, 1), pad.inputDirection);
        Assert.Equal(new Vector2(100, 752), KnobPos);
        Lift();
        Assert.Equal(Vector2.Zero, pad.inputDirection);
        Assert.Equal(Ring, RingPos);
        Assert.Equal(Ring, KnobPos);
    }

    [Fact]
    public void Fixed_pad_never_moves_and_steers_from_its_default_place()
    {
        Build(Style(false, 0), fixedPad: true);
        Finger(new Vector2(400, 600));
        Frame();
        Assert.Equal(Ring, RingPos);
        var expected = Vector2.Normalize(new Vector2(130, 430));
        Assert.Equal(expected.X, pad.inputDirection.X, 4);
        Assert.Equal(expected.Y, pad.inputDirection.Y, 4);
    }

    [Fact]
    public void Deactivated_pad_hides_and_keeps_its_last_direction_until_reset()
    {
        Build(Style(false, 0));
        Finger(Ring + new Vector2(0, 50));
        Frame();
        pad.Deactivate();
        Finger(Ring + new Vector2(0, -50));
        Lift();
        Assert.False(pad.padGroup!.activeSelf);
        Assert.Equal(new Vector2(0, 1), pad.inputDirection);
        pad.ResetRead();
        Assert.Equal(Vector2.Zero, pad.inputDirection);
        pad.Activate();
        Assert.True(pad.padGroup.activeSelf);
    }

    [Theory]
    [InlineData(HijackTriggerType.Release, 1, 2)]
    [InlineData(HijackTriggerType.Swipe, 0, 0)]
    public void Reset_ends_the_touch_through_the_reader(HijackTriggerType trigger, int expected, int afterLift)
    {
        Build(Style(false, 0), fixedPad: false, trigger: trigger);
        Finger(new Vector2(300, 100));
        Finger(new Vector2(300, 400));
        pad.ResetRead();
        Assert.Equal(expected, fired);
        Assert.Equal(Ring, RingPos);
        Assert.Equal(Ring, KnobPos);
        Assert.Equal(Vector2.Zero, pad.inputDirection);
        // The finger still down lifts later: a release fires again, the emptied swipe window fires nothing.
        Lift();
        Assert.Equal(afterLift, fired);
    }

    [Fact]
    public void Double_tap_and_swipe_fire_through_the_pad()
    {
        Build(Style(false, 0), fixedPad: false);
        for (int i = 0; i < 40; i++) Frame();
        for (int tap = 0; tap < 2; tap++)
        {
            Finger(new Vector2(300, 300));
            Frame();
            Lift();
            Frame();
        }
        Assert.Equal(1, fired);

        Hijack = HijackTriggerType.Swipe;
        pad.Activate();
        Finger(new Vector2(300, 300));
        for (int i = 1; i <= 4; i++) Finger(new Vector2(300, 300 + 15 * i));
        Lift();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Reset_soon_after_a_start_ends_a_tap_that_can_complete_a_pair_then_closes_the_window()
    {
        Build(Style(false, 0));
        for (int i = 0; i < 40; i++) Frame();
        Finger(new Vector2(300, 300));
        Lift();
        Finger(new Vector2(300, 300));
        // As a pause does: reset, then stop reading while the finger lifts.
        pad.ResetRead();
        pad.Deactivate();
        Assert.Equal(1, fired);
        Lift();
        pad.Activate();
        Finger(new Vector2(300, 300));
        Lift();
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(true, new[] { 100 })]
    [InlineData(false, new int[0])]
    public void Vibrates_only_when_the_setting_is_on(bool setting, int[] expected)
    {
        var asked = new List<int>();
        Application.Vibrator = asked.Add;
        try
        {
            Build(Style(false, 0), vibrate: setting);
            pad.Vibrate();
            Assert.Equal(expected, asked);
        }
        finally
        {
            Application.Vibrator = null;
        }
    }

    [Theory]
    [InlineData(PadSize.Small, 64f, 0.75f)]
    [InlineData(PadSize.Regular, 80f, 0.6f)]
    [InlineData(PadSize.Big, 96f, 0.5f)]
    public void Size_scales_the_pad_and_its_radius(PadSize size, float radius, float strength)
    {
        Build(Style(true, 0), size: size);
        Assert.Equal(radius, pad.centerOffset, 3);
        Assert.Equal(radius / 80f, pad.transform.localScale.X, 4);
        Finger(Ring + new Vector2(0, 48));
        Frame();
        Assert.Equal(strength, pad.inputDirection.Y, 4);
    }

    [Fact]
    public void Settings_changed_later_take_effect_on_setup()
    {
        Build(Style(false, 0), fixedPad: true, deadArea: true);
        IsFixed = false;
        HasDeadArea = false;
        Size = PadSize.Big;
        pad.SetupConfigs();
        Assert.False(pad.isFixed);
        Assert.False(pad.hasDeadArea);
        Assert.Equal(96f, pad.centerOffset, 3);
    }
}
