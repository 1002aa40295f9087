using System.Numerics;

namespace Capsid.Engine.Tests.Physics;

public class Rigidbody2DTests : EngineTest
{
    private static Rigidbody2D Body(Action<Rigidbody2D>? configure = null, float radius = 0.5f)
    {
        Rigidbody2D body = null!;
        LoadScene("s", _ =>
        {
            var go = new GameObject("debris").With<CircleCollider2D>(c => c.radius = radius);
            body = go.AddComponent<Rigidbody2D>(b => configure?.Invoke(b));
        });
        return body;
    }

    [Fact]
    public void Velocity_and_spin_move_the_object_each_physics_step_without_gravity_by_default()
    {
        var body = Body(b => { b.velocity = new Vector2(2, 1); b.angularVelocity = 90; b.angularDrag = 0; });
        Loop.RunFrames(30);
        Assert.Equal(1, body.transform.position.X, 3);
        Assert.Equal(0.5f, body.transform.position.Y, 3);
        Assert.Equal(45, body.transform.eulerZ, 2);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_drifting_body_covers_the_same_way_in_a_second_at_any_frame_rate(int fps)
    {
        var body = Body(b => { b.isKinematic = true; b.velocity = new Vector2(0, -1.2f); });
        Loop.RunFrames(fps, 1f / fps);
        // Within one physics step's drift of a second at 60 frames a second.
        Assert.Equal(-1.2f, body.transform.position.Y, 1.2f / 60 + 1e-4f);
    }

    [Fact]
    public void Impulses_change_velocity_at_once_and_forces_over_time()
    {
        var body = Body(b => b.mass = 2);
        body.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        Assert.Equal(new Vector2(2, 0), body.velocity);

        body.velocity = Vector2.Zero;
        for (int i = 0; i < 60; i++)
        {
            body.AddForce(new Vector2(0, 2));
            Loop.Step(1 / 60f);
        }
        Assert.Equal(1, body.velocity.Y, 3); // a = F/m = 1 for one second

        // Inertia of a disc of radius 0.5 and mass 2: 0.25; an impulse of 0.25 turns it by one radian a second.
        body.AddTorque(0.25f, ForceMode2D.Impulse);
        Assert.Equal(MathUtil.Rad2Deg, body.angularVelocity, 3);
    }

    [Fact]
    public void Drag_gravity_and_the_kinematic_flag()
    {
        var body = Body(b => { b.velocity = new Vector2(10, 0); b.drag = 1; b.gravityScale = 1; });
        Loop.RunFrames(60);
        Assert.InRange(body.velocity.X, 3.6f, 3.8f); // (1 / (1 + 1/60))^60 ≈ 0.37
        Assert.True(body.velocity.Y < -5);
        Assert.True(body.transform.position.Y < -2);

        body.isKinematic = true;
        body.velocity = new Vector2(1, 0);
        var before = body.transform.position;
        body.AddForce(new Vector2(100, 100), ForceMode2D.Impulse);
        Loop.RunFrames(60);
        Assert.Equal(new Vector2(1, 0), body.velocity);
        Assert.Equal(before.X + 1, body.transform.position.X, 3);
        Assert.Equal(before.Y, body.transform.position.Y, 3);
    }
}
