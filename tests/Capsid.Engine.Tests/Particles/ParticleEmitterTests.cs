using System.Numerics;

namespace Capsid.Engine.Tests.Particles;

public class ParticleEmitterTests : EngineTest
{
    private readonly DrawList drawList = new();

    private ParticleEmitter Effect(Action<ParticleEmitter> configure, bool active = true)
    {
        ParticleEmitter emitter = null!;
        LoadScene("s", _ =>
        {
            new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 5);
            var go = new GameObject("fx");
            emitter = go.AddComponent<ParticleEmitter>(e =>
            {
                e.lifetimeMin = e.lifetimeMax = 0.5f;
                e.speedMin = e.speedMax = 0;
                configure(e);
            });
            if (!active) go.SetActive(false);
        });
        return emitter;
    }

    [Theory]
    [InlineData(12, 64, 12)]
    [InlineData(12, 5, 5)]
    [InlineData(0, 64, 0)]
    public void A_burst_emits_its_count_up_to_the_capacity(int burst, int capacity, int expected)
    {
        var fx = Effect(e => { e.burstCount = burst; e.maxParticles = capacity; });
        fx.Play();
        Assert.Equal(expected, fx.aliveCount);
        fx.Emit(100);
        Assert.Equal(capacity, fx.aliveCount);
    }

    [Fact]
    public void Particles_live_their_lifetime_and_change_size_and_colour_over_it()
    {
        var fx = Effect(e =>
        {
            e.burstCount = 4;
            e.startSize = 1; e.endSize = 0;
            e.startColor = Color.Red; e.endColor = Color.Blue;
            e.shape = ParticleShape.Square;
        });
        fx.Play();
        Loop.RunFrames(15); // a quarter second: half of the lifetime
        RenderPass.Collect(drawList);
        Assert.Equal(4, drawList.CountOf(DrawKind.Rect));
        var cmd = drawList[0];
        Assert.Equal(0.5f * 96, cmd.B.X, 0); // 960 px for 10 units
        Assert.Equal(0.5f, cmd.Color.r, 1);
        Assert.Equal(0.5f, cmd.Color.b, 1);

        Loop.RunFrames(14);
        Assert.Equal(4, fx.aliveCount);
        Loop.RunFrames(2);
        Assert.Equal(0, fx.aliveCount);
        Assert.True(fx.gameObject.activeSelf); // no stop action
    }

    [Fact]
    public void Speed_direction_and_gravity_move_particles()
    {
        var fx = Effect(e =>
        {
            e.burstCount = 3;
            e.speedMin = e.speedMax = 2;
            e.direction = 0; e.spread = 0;
            e.lifetimeMin = e.lifetimeMax = 5;
        });
        fx.transform.localRotation = MathUtil.FromZDegrees(90);
        fx.Play();
        Loop.RunFrames(30);
        RenderPass.Collect(drawList);
        var p = drawList[0].A;
        Assert.Equal(270, p.X, 0); // straight up, since the object is turned a quarter
        Assert.Equal(480 + 96, p.Y, 0);
    }

    [Fact]
    public void A_pooled_effect_plays_where_it_was_placed_and_deactivates_when_its_particles_died()
    {
        var fx = Effect(e => { e.burstCount = 6; e.playOnEnable = true; e.stopAction = ParticleStopAction.Deactivate; }, active: false);
        for (int round = 0; round < 2; round++)
        {
            // A pool activates first, then places the object.
            fx.gameObject.SetActive(true);
            fx.transform.position = new Vector3(1, 2, 0);
            Loop.RunFrames(1);
            Assert.Equal(6, fx.aliveCount);
            RenderPass.Collect(drawList);
            Assert.Equal(new Vector2(270 + 96, 480 + 192), drawList[0].A);

            Loop.RunFrames(28);
            Assert.True(fx.gameObject.activeSelf);
            Loop.RunFrames(3);
            Assert.False(fx.gameObject.activeSelf);
        }
    }
}
