/*
 * Runs small scenes through the frame loop and checks when component hooks, destruction, scene
 * loads, routines and clocks take effect. Recorder components append to one static list, so the
 * order of entries is the order of calls. Objects are usually built inside LoadScene, and
 * RunFrames then advances the loop by frames of 1/60 s. Other tests cover transforms, templates
 * and component lookup without running a frame.
 */
using System.Collections;
using System.Numerics;

namespace Capsid.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static so that the nested components can reach it without a reference to the test. It
    /// outlives each test instance, so the constructor has to empty it.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// Each entry is the id plus the hook's name. The id must be set while the component is being
    /// configured, or the Awake entry would lack it.
    /// </summary>
    private class Recorder : Component
    {
        public string id = "";
        protected override void Awake() => Calls.Add(id + ".Awake");
        protected override void OnEnable() => Calls.Add(id + ".OnEnable");
        protected override void Start() => Calls.Add(id + ".Start");
        protected override void Update() => Calls.Add(id + ".Update");
        protected override void OnDisable() => Calls.Add(id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(id + ".OnDestroy");
    }

    private sealed class BuildRecorder : Recorder
    {
        protected internal override void OnBuilt() => Calls.Add(id + ".OnBuilt");
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Recorder { }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void Hooks_run_in_order_and_configuration_is_seen_by_awake()
    {
        LoadScene("s", _ => new GameObject("a").With<Recorder>(r => r.id = "a"));
        // Awake and OnEnable have run by the time the scene is loaded, while Start waits for the
        // first frame and comes just before the first Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        Loop.RunFrames(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Calls);
    }

    [Fact]
    public void Execution_order_decides_first_frame_and_per_frame_order()
    {
        LoadScene("s", _ =>
        {
            // The late object is created first on purpose, so creation order alone would give the
            // opposite result. All Starts come before any Update, each group sorted by execution
            // order.
            new GameObject("late").With<Recorder>(r => r.id = "late");
            new GameObject("early").With<Early>(r => r.id = "early");
        });
        Calls.Clear();
        Loop.RunFrames(1);
        Assert.Equal(new[] { "early.Start", "late.Start", "early.Update", "late.Update" }, Calls);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_deactivation_disables_children()
    {
        GameObject parent = null!;
        LoadScene("s", _ =>
        {
            // The parent is made inactive before the child is added, so the child's component is
            // built without waking.
            parent = new GameObject("p").Inactive();
            parent.Child("c", c => c.With<Recorder>(r => r.id = "c"));
        });
        Assert.Empty(Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Calls);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Calls[^1]);
        Loop.RunFrames(1);
        Assert.DoesNotContain("c.Update", Calls);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_is_visible()
    {
        GameObject a = null!;
        LoadScene("s", _ => a = new GameObject("a").With<Recorder>(r => r.id = "a"));
        Loop.RunFrames(1);
        GameObject.Destroy(a);
        // Destroy only marks the object; until the frame has run it still counts as alive.
        Assert.False(a.IsDestroyed);
        Loop.RunFrames(1);
        Assert.True(a.IsDestroyed);
        Assert.False(a.Exists());
        Assert.Equal("a.OnDestroy", Calls[^1]);
    }

    [Fact]
    public void Scene_load_takes_effect_at_end_of_frame_and_kept_objects_survive()
    {
        GameObject kept = null!, plain = null!;
        SceneManager.Register("two", _ => new GameObject("fromTwo"));
        LoadScene("one", _ =>
        {
            kept = new GameObject("kept");
            plain = new GameObject("plain");
        });
        GameObject.DontDestroyOnLoad(kept);
        // This only queues the load, so plain is still alive on the next line. The frame then
        // destroys the old scene's objects except kept, and the additive load further down leaves
        // fromTwo in place.
        SceneManager.LoadScene("two");
        Assert.False(plain.IsDestroyed);
        Loop.RunFrames(1);
        Assert.True(plain.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("fromTwo"));
        SceneManager.Register("add", _ => new GameObject("added"));
        SceneManager.LoadScene("add", LoadSceneMode.Additive);
        Loop.RunFrames(1);
        Assert.NotNull(GameObject.Find("fromTwo"));
        Assert.NotNull(GameObject.Find("added"));
    }

    [Fact]
    public void Components_are_found_by_type_and_interface()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Early>();
        // A lookup by base class finds the derived component, while an interface it doesn't
        // implement gives null.
        Assert.Same(r, go.GetComponent<Recorder>());
        Assert.Same(r, go.GetComponent<Early>());
        Assert.Null(go.GetComponent<IDisposable>());
        Assert.Same(r, go.GetComponent<Component>());
    }

    [Fact]
    public void Transforms_compose_parent_rotation_scale_and_keep_world_values_on_reparent()
    {
        var parent = new GameObject("p").At(10, 0).Rotated(90).Scaled(2);
        var child = new GameObject("c", parent.transform).At(1, 0);
        // The local point (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2), then moved
        // by (10, 0).
        AssertClose(new Vector3(10, 2, 0), child.transform.position);
        AssertClose(new Vector3(-1, 0, 0), child.transform.up);
        child.transform.SetParent(null);
        AssertClose(new Vector3(10, 2, 0), child.transform.position);
        // The detached child keeps its 90 degree turn, so one unit along its own y axis moves it
        // by (-1, 0) in the world, from x = 10 to 9.
        child.transform.Translate(new Vector3(0, 1, 0));
        AssertClose(new Vector3(9, 2, 0), child.transform.position);
        parent.transform.localRotation = Quaternion.Identity;
        // Without keeping the world position, (9, 2) is taken as a local position. The parent no
        // longer turns but still scales by 2, giving (10 + 18, 4).
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        AssertClose(new Vector3(10 + 2 * 9, 4, 0), child.transform.position);
        Assert.Equal(0, child.transform.GetSiblingIndex());
    }

    [Fact]
    public void The_build_hook_runs_once_at_the_end_of_the_build_also_for_an_object_built_inactive()
    {
        // A pooled copy: built, then put away inactive; it wakes only when first handed out.
        var t = new Template("copy", parent => new GameObject("copy", parent).With<BuildRecorder>(r => r.id = "c"));
        var copy = t.Instantiate();
        copy.SetActive(false);
        new Template("hidden", parent => new GameObject("hidden", parent).Inactive().With<BuildRecorder>(r => r.id = "h")).Instantiate();
        // The inactive object gets OnBuilt but neither Awake nor OnEnable. Waking the put-away
        // copy again adds only OnEnable, so OnBuilt and Awake are not repeated.
        Assert.Equal(new[] { "c.OnBuilt", "c.Awake", "c.OnEnable", "c.OnDisable", "h.OnBuilt" }, Calls);

        copy.SetActive(true);
        Assert.Equal(new[] { "c.OnBuilt", "c.Awake", "c.OnEnable", "c.OnDisable", "h.OnBuilt", "c.OnEnable" }, Calls);
    }

    [Fact]
    public void Templates_build_fresh_trees()
    {
        // Child hands back the parent rather than the new child, which is why the template's root
        // is the bullet and glow is its first child.
        var t = new Template("bullet", parent => new GameObject("bullet", parent).Child("glow"));
        var a = t.Instantiate();
        var b = t.Instantiate(new Vector3(1, 2, 0), Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal("glow", b.transform.GetChild(0).name);
        AssertClose(new Vector3(1, 2, 0), b.transform.position);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Each step logs the frame in which it resumed, one step for each kind of wait. The wait
        /// for a fixed step logs no frame number.
        /// </summary>
        public IEnumerator Steps()
        {
            log.Add("start@" + Time.frameCount);
            yield return null;
            log.Add("frame@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("half@" + Time.frameCount);
            yield return WaitForFixedUpdate.Instance;
            log.Add("fixed");
            yield return new WaitUntil(() => Time.frameCount >= 60);
            log.Add("until@" + Time.frameCount);
        }
    }

    [Fact]
    public void Routines_resume_on_frames_scaled_seconds_fixed_steps_and_conditions()
    {
        Runner r = null!;
        LoadScene("s", _ => r = new GameObject("r").AddComponent<Runner>());
        // Starting the routine runs it at once up to its first yield, before any frame. The null
        // wait ends within frame 0, the half second takes 30 frames of 1/60 s, and the fixed step
        // comes in frame 31. Frames 32 to 71 then run, and the condition first holds at 60.
        r.StartCoroutine(r.Steps());
        Assert.Equal(new[] { "start@0" }, r.log);
        Loop.RunFrames(1);
        Assert.Equal("frame@0", r.log[^1]);
        Loop.RunFrames(30);
        Assert.Equal("half@30", r.log[^1]);
        Loop.RunFrames(1);
        Assert.Equal("fixed", r.log[^1]);
        Loop.RunFrames(40);
        Assert.Equal("until@60", r.log[^1]);
    }

    [Fact]
    public void Routines_slow_with_time_scale_and_stop_when_the_object_is_deactivated()
    {
        Runner r = null!;
        bool fired = false;
        LoadScene("s", _ => r = new GameObject("r").AddComponent<Runner>());
        Time.timeScale = 0.5f;
        // At half speed 0.5 scaled seconds take one real second, so the call is due on the 60th
        // frame and not on the 59th.
        r.Invoke(() => fired = true, 0.5f);
        Loop.RunFrames(59);
        Assert.False(fired);
        Loop.RunFrames(1);
        Assert.True(fired);
        fired = false;
        r.Invoke(() => fired = true, 0.1f);
        r.gameObject.SetActive(false);
        // 30 frames at half speed make 0.25 scaled seconds, more than the 0.1 s delay, so the call
        // would have fired if deactivation hadn't dropped it.
        Loop.RunFrames(30);
        Assert.False(fired);
    }

    [Fact]
    public void Time_tracks_scaled_and_unscaled_clocks_and_fixed_steps()
    {
        int fixedSteps = 0;
        LoadScene("s", _ => new GameObject("f").With<FixedCounter>(f => f.onStep = () => fixedSteps++));
        Time.timeScale = 0.6f;
        Loop.RunFrames(60);
        Assert.Equal(0.6f, Time.time, 3);
        Assert.Equal(1f, Time.unscaledTime, 3);
        // Fixed steps follow scaled time: 0.6 s at 60 steps per second is 36, with one either way
        // for rounding. Unscaled time would give about 60.
        Assert.InRange(fixedSteps, 35, 37);
    }

    private sealed class FixedCounter : Component
    {
        public Action onStep = () => { };
        protected override void FixedUpdate() => onStep();
    }

    /// <summary>
    /// Rotations go through float quaternions, so positions are compared by distance instead of
    /// exact equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
