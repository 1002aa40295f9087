using Capsid.Engine;
using Capsid.Game.Replays;

namespace Capsid.Game.Tests.Replays;

/// <summary>What a recording keeps of the frame clock and the sticks is what the game runs on: frame times on
/// steps that never fall behind the clock, and sticks steady through their noise but exact where they move.</summary>
public class RecordedClockTests : GameTest
{
    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(144, 0.0)]
    [InlineData(30, 0.0)]
    [InlineData(60, 0.05)]
    [InlineData(144, 0.05)]
    public void Frame_times_are_whole_steps_and_game_time_keeps_up_with_the_clock(int rate, double jitter)
    {
        var clock = new FrameClock();
        var rnd = new Random(rate);
        double real = 0;
        long kept = 0;
        for (int i = 0; i < 10_000; i++)
        {
            float dt = (float)(1.0 / rate * (1 + jitter * (rnd.NextDouble() * 2 - 1)));
            int units = clock.Next(dt);
            Assert.Equal(0, units % FrameClock.Step);
            real += dt * (double)FrameTime.UnitsPerSecond;
            kept += units;
            Assert.True(Math.Abs(real - kept) <= FrameClock.Step, "frame " + i + ": " + (real - kept) + " units behind");
        }
        if (rate == 60 && jitter == 0) Assert.Equal(1f / 60f, FrameTime.ToSeconds(clock.Next(1f / 60f)));
    }

    [Fact]
    public void A_stick_held_still_through_its_noise_stays_put_and_a_moving_one_is_followed()
    {
        var steadier = new StickSteadier();
        var frame = new InputFrame();
        var rnd = new Random(4);
        var seen = new HashSet<float>();
        for (int i = 0; i < 600; i++)
        {
            frame.pads[0] = new GamepadState { connected = true, leftX = 0.5f + (float)(rnd.NextDouble() - 0.5) * 0.012f, leftTrigger = -1 };
            steadier.Apply(frame);
            seen.Add(frame.pads[0].leftX);
            Assert.Equal(-1, frame.pads[0].leftTrigger);
        }
        Assert.True(seen.Count <= 2, seen.Count + " values for a stick held still");
        // Pushed on, released to rest: every step of the way past the noise, and rest exactly.
        foreach (var x in new[] { 0.6f, 0.75f, 1f, 0.2f, 0.0f })
        {
            frame.pads[0].leftX = x;
            steadier.Apply(frame);
            Assert.Equal(FrameTime.StepsToAxis(FrameTime.AxisToSteps(x)), frame.pads[0].leftX);
        }
    }
}
