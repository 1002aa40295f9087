using System.Numerics;

namespace Capsid.Engine.Tests.Interaction;

public class InputTests : EngineTest
{
    [Fact]
    public void Keys_go_down_and_up_on_one_frame_only_and_feed_the_axes()
    {
        Engine.Input.SetKey(Key.Space, true);
        Engine.Input.SetKey(Key.A, true);
        Loop.Step(1 / 60f);
        Assert.True(Engine.Input.GetKeyDown(Key.Space));
        Assert.Equal(-1, Engine.Input.GetAxisRaw("Horizontal"));
        Loop.Step(1 / 60f);
        Assert.False(Engine.Input.GetKeyDown(Key.Space));
        Assert.True(Engine.Input.GetKey(Key.Space));
        Engine.Input.SetKey(Key.Space, false);
        Engine.Input.SetKey(Key.Right, true);
        Engine.Input.SetKey(Key.Up, true);
        Loop.Step(1 / 60f);
        Assert.True(Engine.Input.GetKeyUp(Key.Space));
        Assert.Equal(0, Engine.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(1, Engine.Input.GetAxisRaw("Vertical"));
        Assert.Equal(0, Engine.Input.GetAxisRaw("Unknown"));
    }

    [Fact]
    public void Fingers_report_began_moved_stationary_and_ended()
    {
        var phases = new List<(int id, TouchPhase phase, Vector2 delta)>();
        void Frame()
        {
            Loop.Step(1 / 60f);
            foreach (var t in Engine.Input.touches) phases.Add((t.fingerId, t.phase, t.deltaPosition));
        }
        Engine.Input.SetFinger(0, new Vector2(10, 10));
        Frame();
        Engine.Input.SetFinger(0, new Vector2(15, 10));
        Engine.Input.SetFinger(1, new Vector2(50, 50));
        Frame();
        Frame();
        Engine.Input.ReleaseFinger(0);
        Frame();
        Assert.Equal(new[]
        {
            (0, TouchPhase.Began, Vector2.Zero),
            (0, TouchPhase.Moved, new Vector2(5, 0)), (1, TouchPhase.Began, Vector2.Zero),
            (0, TouchPhase.Stationary, Vector2.Zero), (1, TouchPhase.Stationary, Vector2.Zero),
            (0, TouchPhase.Ended, Vector2.Zero), (1, TouchPhase.Stationary, Vector2.Zero),
        }, phases);
    }
}
