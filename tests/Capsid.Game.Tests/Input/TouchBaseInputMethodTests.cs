using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Input;

public class TouchBaseInputMethodTests : GameTest
{
    /// <summary>Records every start, continue and end it is handed.</summary>
    private sealed class Probe : TouchBaseInputMethod
    {
        public readonly List<(char kind, int finger, Vector2 position)> calls = new();
        protected override void TouchStart(TouchSample t) => calls.Add(('s', t.fingerId, t.position));
        protected override void TouchContinue(TouchSample t) => calls.Add(('c', t.fingerId, t.position));
        protected override void TouchEnd(TouchSample t) => calls.Add(('e', t.fingerId, t.position));
    }

    private Probe probe = null!;

    private void Build(float up = 1, float down = 1, float side = 1)
    {
        LoadScene("Touch", _ => probe = new GameObject("Probe").AddComponent<Probe>(p =>
        {
            p.upRatio = up;
            p.downRatio = down;
            p.sideRatio = side;
        }));
    }

    private static void Frame() => Loop.Step(1f / 60f);

    [Theory]
    [InlineData(1f, 1f, 1f, 100f, 900f, 100f, 900f)] // whole screen: nothing moves
    [InlineData(0f, 1f, 1f, 100f, 800f, 100f, 480f)] // lower half: starts on the middle line, x kept
    [InlineData(1f, 1f, 0.5f, 10f, 500f, 135f, 500f)] // left of the zone
    [InlineData(1f, 0.5f, 1f, 300f, 100f, 300f, 240f)] // below the zone
    [InlineData(0.5f, 0.5f, 0.5f, 600f, 0f, 405f, 240f)] // a corner: both axes
    public void Starting_touch_is_brought_into_the_zone(float up, float down, float side, float x, float y, float ex, float ey)
    {
        Build(up, down, side);
        Engine.Input.SetFinger(0, new Vector2(x, y));
        Frame();
        Assert.Equal(('s', 0, new Vector2(ex, ey)), probe.calls.Single());
    }

    [Fact]
    public void Continuing_and_ending_touches_keep_their_positions_outside_the_zone()
    {
        Build(up: 0);
        Engine.Input.SetFinger(0, new Vector2(100, 100));
        Frame();
        Engine.Input.SetFinger(0, new Vector2(100, 900));
        Frame();
        Frame();
        Engine.Input.ReleaseFinger(0);
        Frame();
        Assert.Equal(new[] { ('s', 0, new Vector2(100, 100)), ('c', 0, new Vector2(100, 900)), ('c', 0, new Vector2(100, 900)), ('e', 0, new Vector2(100, 900)) }, probe.calls);
    }

    [Fact]
    public void Only_the_first_finger_steers_and_the_next_takes_over_without_a_start()
    {
        Build();
        Engine.Input.SetFinger(0, new Vector2(10, 10));
        Engine.Input.SetFinger(1, new Vector2(50, 50));
        Frame();
        Engine.Input.ReleaseFinger(0);
        Frame();
        Frame();
        Assert.Equal(new[] { ('s', 0, new Vector2(10, 10)), ('e', 0, new Vector2(10, 10)), ('c', 1, new Vector2(50, 50)) }, probe.calls);
    }

    [Fact]
    public void A_deactivated_method_reads_nothing_and_a_lift_meanwhile_gives_no_end()
    {
        Build();
        Engine.Input.SetFinger(0, new Vector2(10, 10));
        Frame();
        probe.Deactivate();
        Engine.Input.ReleaseFinger(0);
        Frame();
        Frame();
        probe.Activate();
        Frame();
        Assert.Equal(new[] { ('s', 0, new Vector2(10, 10)) }, probe.calls);
    }

    [Fact]
    public void Reset_with_no_finger_down_ends_once_with_an_empty_sample()
    {
        Build();
        Frame();
        probe.ResetRead();
        Assert.Equal(new[] { ('e', 0, Vector2.Zero) }, probe.calls);
        Assert.Equal(default, new TouchSample());
        Assert.Equal(TouchPhase.Began, default(TouchSample).phase);
    }

    [Fact]
    public void Zone_is_computed_once_on_the_first_frame_with_halves_rounded_down()
    {
        Screen.SetSize(541, 961);
        Build(up: 0.5f, down: 1, side: 1);
        Frame();
        Assert.Equal((0f, 540f, 0f, 720f), (probe.minX, probe.maxX, probe.minY, probe.maxY));
        Screen.SetSize(1080, 1920);
        Frame();
        Assert.Equal(720f, probe.maxY);
    }
}
