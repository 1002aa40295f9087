using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Waves;

public class MovementTests : GameTest
{
    private const float Dt = 1f / 60f;

    private static T Build<T>(Vector2 at, float facing, Action<T> configure) where T : EnemyMovementController, new()
    {
        T mover = null!;
        LoadScene("Move", _ =>
        {
            new GameObject("Field").With<GameFieldManager>(f => f.moveScreenWidth = 8);
            mover = new GameObject("Enemy").At(at.X, at.Y).Rotated(facing).AddComponent(configure);
        });
        return mover;
    }

    [Fact]
    public void A_straight_mover_without_spread_goes_exactly_along_its_facing()
    {
        var mover = Build<StraightMovementController>(Vector2.Zero, 180, m => { m.minSpeed = 2; m.maxSpeed = 4; });
        Loop.RunFrames(60, Dt);
        var v = mover.Velocity;
        Assert.Equal(0, v.X, 5);
        Assert.InRange(-v.Y, 2f, 4f);
        Assert.Equal(v.Y, mover.transform.position.Y, 3);
        Assert.Equal(0, mover.transform.position.X, 4);
    }

    [Fact]
    public void A_pooled_straight_mover_keeps_its_speed_and_angle_on_the_next_spawn()
    {
        var mover = Build<StraightMovementController>(Vector2.Zero, 180, m => { m.angleSpread = 40; m.minSpeed = 1; m.maxSpeed = 5; });
        Loop.RunFrames(2, Dt);
        var first = mover.Velocity;
        Assert.InRange(MathF.Abs(MathF.Atan2(first.X, -first.Y)) * MathUtil.Rad2Deg, 0, 40.001f);

        mover.gameObject.SetActive(false);
        Loop.RunFrames(2, Dt);
        mover.transform.position = new Vector3(2, 6, 0);
        mover.gameObject.SetActive(true);
        Loop.RunFrames(2, Dt);
        Assert.Equal(first, mover.Velocity);
    }

    [Fact]
    public void The_sine_sway_spans_amplitude_over_frequency_to_each_side_whatever_the_facing()
    {
        var mover = Build<SinMovementController>(Vector2.Zero, 180, m =>
        {
            m.xMinAmp = m.xMaxAmp = 2;
            m.frequencyMin = m.frequencyMax = 4;
            m.yMinSpeed = m.yMaxSpeed = 1;
        });
        float min = float.MaxValue, max = float.MinValue;
        // Four full periods of 2π/4 s in small steps.
        for (int i = 0; i < 400; i++)
        {
            Loop.Step(Dt);
            float x = mover.transform.position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        // x(t) = ∫ 2 sin(4t) = 0.5 (1 − cos 4t): a sway of 0.5 each side of its middle.
        Assert.Equal(0.5f, (max - min) / 2, 2);
        Assert.Equal(-400 * Dt, mover.transform.position.Y, 3);
    }

    [Fact]
    public void The_sine_sway_runs_on_the_scaled_clock_so_a_pause_holds_it()
    {
        var mover = Build<SinMovementController>(Vector2.Zero, 0, m =>
        {
            m.xMinAmp = m.xMaxAmp = 2;
            m.frequencyMin = m.frequencyMax = 4;
        });
        Loop.RunFrames(20, Dt);
        var before = mover.transform.position;
        var v = mover.Velocity;
        Time.timeScale = GameManager.PausedTimeScale;
        Loop.RunFrames(60, Dt);
        Assert.True(Vector3.Distance(before, mover.transform.position) < 0.01f);
        Assert.True(Vector2.Distance(v, mover.Velocity) < 0.01f);
    }

    [Fact]
    public void The_boss_turns_only_after_crossing_an_edge()
    {
        var boss = Build<GunnerBossMovementController>(new Vector2(0, 3), 180, m => { m.minHSpeed = m.maxHSpeed = 3; });
        float step = 3 * Dt;
        float min = 0, max = 0;
        int turns = 0;
        bool? right = null;
        for (int i = 0; i < 60 * 10; i++)
        {
            Loop.Step(Dt);
            float x = boss.transform.position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (right != null && right != boss.MovingRight)
            {
                turns++;
                // The turn comes in the frame after the one that took it past the edge.
                Assert.True(boss.MovingRight ? x < -4 + step : x > 4 - step);
            }
            right = boss.MovingRight;
            Assert.Equal(3, boss.transform.position.Y);
        }
        Assert.True(turns >= 3);
        Assert.InRange(max, 4, 4 + step + 1e-4f);
        Assert.InRange(min, -4 - step - 1e-4f, -4);
    }

    [Fact]
    public void A_boss_placed_beyond_the_right_edge_always_ends_up_going_left()
    {
        for (int seed = 0; seed < 6; seed++)
        {
            Loop.Reset(keepScenes: false);
            RandomSource.Seed(seed);
            var boss = Build<GunnerBossMovementController>(new Vector2(6, 0), 180, m => { m.minHSpeed = m.maxHSpeed = 2; });
            Loop.Step(Dt);
            Assert.False(boss.MovingRight);
            Assert.Equal(-2, boss.Velocity.X);
            Assert.True(boss.transform.position.X < 6);
        }
        RandomSource.Unseed();
    }
}
