using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Field;
using Capsid.Game.Settings;

namespace Capsid.Game.Tests.Core;

public class CameraShakeTests : GameTest
{
    private readonly Vector3 origin = new(1, 2, -10);
    private CameraShake shake = null!;

    public CameraShakeTests()
    {
        RandomSource.Seed(7);
        LoadScene("Shake", _ => shake = new GameObject("Main Camera").At(origin.X, origin.Y, origin.Z).AddComponent<CameraShake>());
        Loop.Step(1f / 60f);
    }

    public override void Dispose()
    {
        RandomSource.Unseed();
        base.Dispose();
    }

    private Vector3 Position => shake.transform.position;

    [Fact]
    public void Overlapping_shakes_keep_jittering_until_the_longer_ends()
    {
        Assert.Equal(origin, shake.origin);
        shake.Shake(0.5f, 0.3f);
        shake.Shake(0.1f, 0.3f);

        var positions = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            Loop.Step(1f / 60f);
            positions.Add(Position);
        }

        foreach (var p in positions)
        {
            Assert.InRange(p.X, origin.X - 0.3f, origin.X + 0.3f);
            Assert.InRange(p.Y, origin.Y - 0.3f, origin.Y + 0.3f);
            Assert.Equal(origin.Z, p.Z);
        }
        // The shorter one puts the camera back once, around 0.1 s in; the longer one then jitters on.
        int back = positions.IndexOf(origin);
        Assert.InRange(back, 4, 7);
        Assert.NotEqual(origin, positions[back + 1]);
        Assert.NotEqual(origin, positions[25]);
        Assert.Equal(origin, positions[^1]);
    }

    [Theory]
    [InlineData(EffectLevel.Off, 0f)]
    [InlineData(EffectLevel.Reduced, DisplaySettings.ReducedStrength)]
    [InlineData(EffectLevel.Full, 1f)]
    public void The_screen_shake_setting_scales_every_shake_and_off_leaves_the_camera_still(EffectLevel level, float strength)
    {
        DisplaySettings.ShakeLevel = level;
        shake.Shake(0.5f, 0.4f);
        float widest = 0;
        for (int i = 0; i < 30; i++)
        {
            Loop.Step(1f / 60f);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(Position.X - origin.X), MathF.Abs(Position.Y - origin.Y)));
        }
        Assert.InRange(widest, 0.5f * 0.4f * strength, 0.4f * strength + 1e-5f);
        if (level == EffectLevel.Off) Assert.Equal(origin, Position);
    }

    [Fact]
    public void Zero_time_scale_holds_the_shake()
    {
        shake.Shake(0.1f, 0.5f);
        Time.timeScale = 0;
        Loop.RunFrames(30);
        var held = Position;
        Assert.NotEqual(origin, held);

        Time.timeScale = 1;
        Loop.RunFrames(10);
        Assert.Equal(origin, Position);
    }

    [Fact]
    public void Slow_motion_stretches_the_shake()
    {
        Time.timeScale = 0.5f;
        shake.Shake(0.2f, 0.5f);
        Loop.RunFrames(18);
        Assert.NotEqual(origin, Position);
        Loop.RunFrames(8);
        Assert.Equal(origin, Position);
    }

    [Fact]
    public void A_hit_every_frame_shakes_the_camera_without_allocating_once_running()
    {
        for (int i = 0; i < 30; i++) { shake.Shake(0.2f, 0.25f); Loop.Step(1f / 60f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { shake.Shake(0.2f, 0.25f); Loop.Step(1f / 60f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(origin, Position);
        Loop.RunFrames(20);
        Assert.Equal(origin, Position);
    }

    [Fact]
    public void Shakes_held_when_the_camera_was_switched_off_are_dropped_and_new_ones_run()
    {
        shake.Shake(0.5f, 0.3f);
        shake.gameObject.SetActive(false);
        shake.transform.position = origin;
        shake.gameObject.SetActive(true);
        Loop.RunFrames(5);
        Assert.Equal(origin, Position);

        shake.Shake(0.1f, 0.3f);
        Loop.RunFrames(2);
        Assert.NotEqual(origin, Position);
        Loop.RunFrames(10);
        Assert.Equal(origin, Position);
    }
}
