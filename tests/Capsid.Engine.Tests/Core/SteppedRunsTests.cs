namespace Capsid.Engine.Tests.Core;

/// <summary>Short effects stepped by one routine: each starts with a step, then takes one a frame until done.</summary>
public class SteppedRunsTests : EngineTest
{
    private struct Countdown
    {
        public string name;
        public int left;
    }

    private sealed class Owner : Component
    {
        public readonly List<string> steps = new();
        public SteppedRuns<Countdown>? runs;
        /// <summary>What the next frame starts, as the game starts runs from its frame.</summary>
        public Action? next;

        protected override void Update()
        {
            var start = next;
            next = null;
            start?.Invoke();
        }

        public void Begin(string name, int frames)
        {
            runs ??= new SteppedRuns<Countdown>(this, Step);
            runs.Start(new Countdown { name = name, left = frames });
        }

        private bool Step(ref Countdown c)
        {
            steps.Add(c.name + c.left);
            return --c.left > 0;
        }
    }

    [Fact]
    public void Runs_overlap_each_stepping_once_a_frame_from_its_start_until_done()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        owner.next = () =>
        {
            owner.Begin("a", 3);
            owner.Begin("now", 1); // done at its first step: never kept
        };
        Loop.Step(1 / 60f);
        Assert.Equal(["a3", "now1"], owner.steps);
        Assert.Equal(1, owner.runs!.Count);

        owner.next = () => owner.Begin("b", 2);
        Loop.Step(1 / 60f); // b's first step comes from its start, not again from the routine
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        Assert.Equal(["a3", "now1", "b2", "a2", "a1", "b1"], owner.steps);
        Assert.Equal(0, owner.runs.Count);
    }

    [Fact]
    public void Switching_the_owner_off_drops_its_runs_and_a_later_start_works_again()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        owner.next = () => owner.Begin("a", 5);
        Loop.Step(1 / 60f);
        owner.gameObject.SetActive(false);
        Loop.Step(1 / 60f);
        owner.gameObject.SetActive(true);
        Loop.Step(1 / 60f);
        Assert.Equal(0, owner.runs!.Count);

        owner.next = () => owner.Begin("b", 2);
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        Assert.Equal(["a5", "b2", "b1"], owner.steps);
    }
}
