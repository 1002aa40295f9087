using System.Numerics;

namespace Capsid.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    private sealed class ExitRecorder : StateMachineBehaviour
    {
        public readonly List<string> calls = new();
        public override void OnStateEnter(Animator animator) => calls.Add("enter");
        public override void OnStateExit(Animator animator) => calls.Add("exit:" + animator.CurrentStateName);
    }

    private sealed class DeactivateOnExit : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator) => animator.gameObject.SetActive(false);
    }

    private static AnimatorController Bounce(StateMachineBehaviour? onBounce = null) => new AnimatorController()
        .AddState("Idle", s => s.Looping().Scale("", (0f, 1f)))
        .AddState("Bounce", s =>
        {
            s.Scale("", (0f, 1f), (0.5f, 2f), (1f, 1f)).ExitTo("Idle");
            if (onBounce != null) s.Behaviour(onBounce);
        })
        .FromAnyState("Bounce", trigger: "add");

    private static Animator Make(AnimatorController controller, Action<GameObject>? children = null, Action<Animator>? cfg = null)
    {
        Animator a = null!;
        LoadScene("s", _ =>
        {
            var go = new GameObject("Label");
            children?.Invoke(go);
            a = go.AddComponent<Animator>(x => { x.controller = controller; cfg?.Invoke(x); });
        });
        return a;
    }

    [Fact]
    public void Trigger_plays_the_one_shot_state_then_exit_time_returns_to_idle_and_behaviour_hears_the_exit()
    {
        var rec = new ExitRecorder();
        var a = Make(Bounce(rec));
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetTrigger("add");
        Loop.Step(0.25f / 1); // clamped to 0.1 by the loop's maximum frame
        Assert.Equal("Bounce", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("add"));
        Loop.RunFrames(4, 0.1f); // 0.5 s into the state
        Assert.Equal(2f, a.transform.localScale.X, 3);
        Loop.RunFrames(6, 0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(1f, a.transform.localScale.X, 3);
        Assert.Equal(new[] { "enter", "exit:Bounce" }, rec.calls);
    }

    [Fact]
    public void Retriggering_restarts_the_state_and_reset_trigger_cancels_it()
    {
        var a = Make(Bounce());
        a.SetTrigger("add");
        Loop.RunFrames(5, 0.1f);
        Assert.Equal(0.5f, a.StateTime, 3);
        a.SetTrigger("add");
        Loop.Step(0.1f);
        Assert.Equal(0.1f, a.StateTime, 3);
        a.SetTrigger("add");
        a.ResetTrigger("add");
        Loop.Step(0.1f);
        Assert.Equal(0.2f, a.StateTime, 3);
    }

    [Fact]
    public void Booleans_switch_states_both_ways_and_speed_scales_playback()
    {
        var ctrl = new AnimatorController()
            .AddState("Still", s => s.Looping().Rotation("", (0f, 0f)).WhenBool("isMoving", true, "Moving"))
            .AddState("Moving", s => s.Looping().Rotation("", (0f, 0f), (1f, 90f)).WhenBool("isMoving", false, "Still"));
        var a = Make(ctrl, cfg: x => x.speed = 2);
        a.SetBool("isMoving", true);
        Assert.True(a.GetBool("isMoving"));
        Loop.RunFrames(2, 0.1f);
        Assert.Equal("Moving", a.CurrentStateName);
        Assert.Equal(0.4f, a.StateTime, 3);
        Assert.Equal(36f, a.transform.localEulerZ, 1);
        a.SetBool("isMoving", false);
        Loop.Step(0.1f);
        Assert.Equal("Still", a.CurrentStateName);
    }

    [Fact]
    public void Looping_state_wraps_and_tracks_reach_children_graphics_and_active_flags()
    {
        var ctrl = new AnimatorController().AddState("Pulse", s => s.Looping()
            .Alpha("Text", (0f, 1f), (1f, 0f))
            .Position("Text", (0f, Vector3.Zero), (1f, new Vector3(0, 100, 0)))
            .RendererColor("Blob", (0f, Color.White), (1f, Color.Black))
            .Active("Spark", (0f, false), (0.5f, true)));
        var a = Make(ctrl, go =>
        {
            go.Child("Text", t => t.AddComponent<Text>());
            go.Child("Blob", b => b.AddComponent<ShapeRenderer>());
            go.Child("Spark");
        });
        Loop.RunFrames(3, 0.1f);
        var text = a.transform.Find("Text")!;
        Assert.Equal(0.7f, text.gameObject.GetComponent<Text>()!.color.a, 3);
        Assert.Equal(30f, text.localPosition.Y, 2);
        Assert.Equal(0.7f, a.transform.Find("Blob")!.gameObject.GetComponent<ShapeRenderer>()!.color.r, 3);
        Assert.False(a.transform.Find("Spark")!.gameObject.activeSelf);
        Loop.RunFrames(3, 0.1f);
        Assert.True(a.transform.Find("Spark")!.gameObject.activeSelf);
        Loop.RunFrames(6, 0.1f); // 1.2 s: wrapped to 0.2
        Assert.Equal(20f, text.localPosition.Y, 2);
    }

    [Fact]
    public void Scaled_time_slows_it_unless_unscaled_and_reenabling_restarts_the_default_state()
    {
        var scaled = Make(Bounce());
        var unscaled = new GameObject("u").AddComponent<Animator>(x => { x.controller = Bounce(); x.updateMode = AnimatorUpdateMode.UnscaledTime; });
        scaled.SetTrigger("add");
        unscaled.SetTrigger("add");
        Time.timeScale = 0.5f;
        Loop.RunFrames(2, 0.1f);
        Assert.Equal(0.1f, scaled.StateTime, 3);
        Assert.Equal(0.2f, unscaled.StateTime, 3);
        scaled.gameObject.SetActive(false);
        scaled.gameObject.SetActive(true);
        Assert.Equal("Idle", scaled.CurrentStateName);
    }

    [Fact]
    public void A_behaviour_that_deactivates_the_object_at_the_end_stops_it_and_play_jumps()
    {
        var ctrl = new AnimatorController()
            .AddState("Float", s => s.Alpha("", (0f, 1f), (0.3f, 0f)).ExitTo("Done").Behaviour(new DeactivateOnExit()))
            .AddState("Done");
        var a = Make(ctrl, cfg: _ => { });
        a.gameObject.AddComponent<Text>();
        Loop.RunFrames(4, 0.1f);
        Assert.False(a.gameObject.activeSelf);
        a.gameObject.SetActive(true);
        Assert.Equal("Float", a.CurrentStateName);
        a.Play("Done");
        Assert.Equal("Done", a.CurrentStateName);
    }

    [Fact]
    public void Unknown_transition_targets_are_description_errors()
    {
        var ctrl = new AnimatorController().AddState("A", s => s.ExitTo("Nowhere"));
        Assert.Throws<InvalidOperationException>(() => Make(ctrl));
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddState("A").AddState("A"));
    }
}
