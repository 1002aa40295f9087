using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

public class TriggerContactTests : EngineTest
{
    private readonly List<string> lines = new();

    private sealed class SecondHandler : Component, ITriggerEnter2D
    {
        public int count;
        public void OnTriggerEnter2D(Collider2D other) => count++;
    }

    [Fact]
    public void A_contact_reports_once_to_every_handler_on_both_sides_then_exits_when_apart()
    {
        GameObject a = null!, b = null!;
        LoadScene("s", _ =>
        {
            a = Circle("a", 0, 0);
            b = Circle("b", 0.5f, 0);
        });
        a.Log(lines);
        b.Log(lines);
        var second = a.AddComponent<SecondHandler>();
        Assert.NotNull(Loop.GetSystem<Physics2DWorld>());

        Loop.RunFrames(10);
        Assert.Equal(new[] { "a+b", "b+a" }, lines);
        Assert.Equal(1, second.count);

        b.transform.position = new Vector3(5, 0, 0);
        Loop.RunFrames(3);
        Assert.Equal(new[] { "a+b", "b+a", "a-b", "b-a" }, lines);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_disabled_handlers_get_nothing_until_switched_on()
    {
        GameObject a = null!, b = null!, c = null!;
        LoadScene("s", _ =>
        {
            a = Circle("a", 0, 0);
            b = Circle("b", 0.5f, 0);
            c = Circle("c", -0.5f, 0);
        });
        a.Log(lines);
        var bLog = b.Log(lines);
        b.GetComponent<Collider2D>()!.enabled = false;
        c.SetActive(false);
        a.AddComponent<SecondHandler>().enabled = false;

        Loop.RunFrames(5);
        Assert.Empty(lines);

        b.GetComponent<Collider2D>()!.enabled = true;
        bLog.enabled = false;
        c.SetActive(true);
        Loop.RunFrames(2);
        Assert.Equal(new[] { "a+b", "a+c" }, lines.OrderBy(s => s));
    }

    [Fact]
    public void An_object_reactivated_while_overlapping_reports_again_even_within_one_frame()
    {
        GameObject target = null!, bullet = null!;
        LoadScene("s", _ =>
        {
            target = Circle("t", 0, 0);
            bullet = Circle("b", 0, 0.2f, 0.1f);
        });
        target.Log(lines);
        bullet.Log(lines);
        Loop.RunFrames(1);
        Assert.Equal(new[] { "t+b", "b+t" }, lines);
        lines.Clear();

        // The pool takes the bullet back and hands it out again at the same place before the next step.
        bullet.SetActive(false);
        bullet.SetActive(true);
        Loop.RunFrames(1);
        Assert.Equal(new[] { "t-b", "t+b", "b+t" }, lines);
        lines.Clear();

        bullet.SetActive(false);
        Loop.RunFrames(1);
        Assert.Equal(new[] { "t-b" }, lines);
        bullet.SetActive(true);
        Loop.RunFrames(1);
        Assert.Equal(new[] { "t-b", "t+b", "b+t" }, lines);
    }

    [Fact]
    public void A_bullet_that_switches_itself_off_on_its_first_hit_makes_no_second_contact_in_that_step()
    {
        GameObject bullet = null!;
        LoadScene("s", _ =>
        {
            Circle("e1", -0.55f, 0).Log(lines);
            Circle("e2", 0.55f, 0).Log(lines);
            bullet = Circle("bullet", 0, 0, 0.1f);
        });
        bullet.Log(lines).onEnter = _ => bullet.SetActive(false);
        Loop.RunFrames(1);
        var bulletHit = Assert.Single(lines, l => l.StartsWith("bullet+"));
        var hit = bulletHit.Substring("bullet+".Length);
        // The hit enemy hears of the contact too, whichever side is told first; the other enemy hears nothing.
        Assert.Equal(new[] { bulletHit, hit + "+bullet" }.OrderBy(l => l), lines.OrderBy(l => l));

        // Only the contact that was reported ends with an exit.
        Loop.RunFrames(2);
        Assert.Equal(3, lines.Count);
        Assert.Equal(hit + "-bullet", lines[2]);
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_meet()
    {
        LoadScene("s", _ =>
        {
            Circle("a", 0, 0, layer: 8).Log(lines);
            Circle("b", 0.2f, 0, layer: 9).Log(lines);
            Circle("c", -0.2f, 0, layer: 10).Log(lines);
        });
        Physics2D.IgnoreLayerCollision(8, 9);
        Physics2D.IgnoreLayerCollision(9, 10);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 10));
        Loop.RunFrames(1);
        Assert.Equal(new[] { "a+c", "c+a" }, lines.OrderBy(s => s));

        Physics2D.IgnoreLayerCollision(8, 9, false);
        Loop.RunFrames(1);
        Assert.Contains("a+b", lines);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(0, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject().layer = -1);
    }

    [Fact]
    public void Settings_and_registration_survive_nothing_of_a_loop_reset()
    {
        Physics2D.IgnoreLayerCollision(3, 4);
        Loop.Reset(keepScenes: false);
        Assert.Null(Loop.GetSystem<Physics2DWorld>());
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));

        LoadScene("s", _ =>
        {
            Circle("a", 0, 0).Log(lines);
            Circle("b", 0.2f, 0);
        });
        Assert.NotNull(Loop.GetSystem<Physics2DWorld>());
        Loop.RunFrames(1);
        Assert.Equal(new[] { "a+b" }, lines);
    }

    [Fact]
    public void Contacts_are_found_once_per_physics_step_after_the_components_physics_step()
    {
        GameObject mover = null!;
        LoadScene("s", _ =>
        {
            Circle("wall", 0, 0).Log(lines);
            mover = Circle("m", -3, 0, 0.1f).With<Mover>(m => m.step = new Vector2(0.5f, 0));
        });
        // Four physics steps in one long frame: the contact starts in the step that moved the mover in reach.
        Time.maximumDeltaTime = 1;
        Loop.Step(4 / 60f);
        Assert.Empty(lines);
        Loop.Step(2 / 60f);
        Assert.Equal(new[] { "wall+m" }, lines);
        Assert.Equal(-3 + 6 * 0.5f, mover.transform.position.X, 4);
    }

    private sealed class Mover : Component
    {
        public Vector2 step;
        protected override void FixedUpdate() => transform.position += new Vector3(step, 0);
    }
}
