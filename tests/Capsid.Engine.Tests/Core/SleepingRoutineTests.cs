/*
 * Drives an Owner component whose iterators write to its log, then compares that log with what the
 * steps should have produced. Build gives most tests an owner in a loaded scene with Flash already
 * wrapped by MakeRoutine but not started; the test then starts it, runs frames, and reads log and
 * IsRunning. An owner's routines share one log, so the entries show the order in which they
 * stepped as well as how often.
 */
using System.Collections;

namespace Capsid.Engine.Tests.Core;

/// <summary>A routine made once and started again each time its effect comes back: it starts as a new routine would
/// (last in the frame's order, run at once up to its first wait), sleeps where it says so, and goes on from there at
/// the next start without allocating.</summary>
public class SleepingRoutineTests : EngineTest
{
    private sealed class Owner : Component
    {
        public readonly List<string> log = new();
        public Routine? made;
        /// <summary>
        /// One shared wait object, so that yielding it creates nothing during the measured pass.
        /// </summary>
        public static readonly WaitForSeconds Half = new(0.5f);

        /// <summary>
        /// The endless loop keeps the iterator alive: one start plays "on", the wait and "off", and
        /// the start after the sleep comes round to "on" again.
        /// </summary>
        public IEnumerator Flash()
        {
            while (true)
            {
                log.Add("on");
                yield return Half;
                log.Add("off");
                yield return Routine.Sleep;
            }
        }

        /// <summary>
        /// Has no wait, so it runs to its end inside StartCoroutine.
        /// </summary>
        public IEnumerator Once()
        {
            log.Add("once");
            yield break;
        }

        public IEnumerator Tick(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }
    }

    private static Owner Build()
    {
        Owner o = null!;
        LoadScene("s", _ => o = new GameObject("o").AddComponent<Owner>());
        o.made = o.MakeRoutine(o.Flash());
        return o;
    }

    [Fact]
    public void A_made_routine_waits_for_its_start_sleeps_where_it_says_and_goes_on_from_there_at_the_next_start()
    {
        var o = Build();
        Loop.RunFrames(10);
        Assert.Empty(o.log);
        Assert.False(o.made!.IsRunning);

        // The start itself runs the routine to its first wait, so "on" is there before a frame has
        // passed.
        o.StartCoroutine(o.made);
        Assert.Equal(["on"], o.log);
        o.StartCoroutine(o.made); // still running: left alone
        Loop.RunFrames(30);
        Assert.Equal(["on", "off"], o.log);
        Assert.False(o.made.IsRunning);
        // Sleep is not a timed wait: however many frames go by, only a start wakes the routine.
        Loop.RunFrames(60);
        Assert.Equal(["on", "off"], o.log);

        o.StartCoroutine(o.made);
        Loop.RunFrames(30);
        Assert.Equal(["on", "off", "on", "off"], o.log);

        // One that ran to its end has nothing left to start.
        var once = o.MakeRoutine(o.Once());
        o.StartCoroutine(once);
        o.StartCoroutine(once);
        Assert.Equal(["on", "off", "on", "off", "once"], o.log);
        Assert.False(once.IsRunning);
    }

    [Fact]
    public void A_routine_made_early_steps_after_the_routines_started_before_its_start_as_a_new_one_would()
    {
        var o = Build();
        // Made first but started second. Tick logs at once when started and then once a frame, so
        // the log shows that the start decides the place, not the making.
        var madeFirst = o.MakeRoutine(o.Tick("made first"));
        o.StartCoroutine(o.Tick("started"));
        o.StartCoroutine(madeFirst);
        Assert.Equal(["started", "made first"], o.log);
        o.log.Clear();
        Loop.RunFrames(1);
        Assert.Equal(["started", "made first"], o.log);
    }

    [Fact]
    public void A_routine_woken_in_the_pass_it_fell_asleep_in_steps_once_a_frame_from_its_new_place()
    {
        Owner o = null!;
        LoadScene("s", _ => o = new GameObject("o").AddComponent<Owner>());
        Routine again = null!;
        int wakes = 0;
        IEnumerator Napper()
        {
            while (true)
            {
                o.log.Add("nap" + Time.frameCount);
                yield return null;
                o.log.Add("wake" + Time.frameCount);
                yield return Routine.Sleep;
            }
        }
        IEnumerator Waker()
        {
            while (true)
            {
                yield return null;
                // The waker steps every frame, but the counter lets it wake the napper only the
                // first time.
                if (wakes++ == 0) o.StartCoroutine(again);
            }
        }
        again = o.MakeRoutine(Napper());
        o.StartCoroutine(again);
        o.StartCoroutine(Waker());
        // The first "nap0" comes from the start, before a frame. The second comes from the wake,
        // which runs at once up to the yield; a second step in that pass would add another
        // "wake0". Frame 1 ends in sleep again and frame 2 adds nothing.
        Loop.RunFrames(3);
        // Frame 0: it falls asleep, then the waker (after it) wakes it within the same pass.
        Assert.Equal(["nap0", "wake0", "nap0", "wake1"], o.log);
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void Starting_a_made_routine_again_allocates_nothing()
    {
        var o = Build();
        o.StartCoroutine(o.made!);
        Loop.RunFrames(40);
        // The warm-up round must have ended asleep. Its two entries also gave the list room for
        // four, so the two of the measured round fit without growing the log.
        Assert.Equal(2, o.log.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        o.StartCoroutine(o.made!);
        Loop.RunFrames(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4, o.log.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_routine_of_another_component_is_refused_and_a_switched_off_owner_warns_and_leaves_it_asleep()
    {
        var o = Build();
        var other = new GameObject("other").AddComponent<Owner>();
        Assert.Throws<ArgumentException>(() => other.StartCoroutine(o.made!));

        var logged = new List<string>();
        Log.MessageLogged += (_, text) => logged.Add(text);
        o.gameObject.SetActive(false);
        // Unlike the wrong owner, this does not throw: the routine isn't stepped even once, and
        // one warning is logged.
        o.StartCoroutine(o.made!);
        Assert.False(o.made!.IsRunning);
        Assert.Empty(o.log);
        Assert.Single(logged, l => l.StartsWith("Coroutine couldn't be started"));
    }
}
