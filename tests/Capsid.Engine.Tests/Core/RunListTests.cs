namespace Capsid.Engine.Tests.Core;

public class RunListTests : EngineTest
{
    private static readonly List<string> Ran = new();

    private sealed class Named : Component
    {
        protected override void Update() => Ran.Add(name);
    }

    private sealed class Ticker : Component
    {
        public int ticks;
        protected override void Update() => ticks++;
    }

    /// <summary>Switches its objects on from its per-frame step, as a wave spawner does with a formation.</summary>
    private sealed class Switcher : Component
    {
        public List<GameObject> targets = new();
        public int count;
        protected override void Update()
        {
            for (int i = 0; i < count; i++) targets[i].SetActive(true);
            count = 0;
        }
    }

    [Fact]
    public void Objects_switched_off_and_on_between_frames_keep_running_in_enable_order()
    {
        Ran.Clear();
        var all = Enumerable.Range(0, 8).Select(i => new GameObject("o" + i).With<Named>()).ToList();
        Loop.Step(1 / 60f);
        foreach (var i in new[] { 1, 2, 3, 5, 6 }) all[i].SetActive(false); // more than half: compacts
        all[2].SetActive(true);
        var late = new GameObject("late").With<Named>();
        all[6].SetActive(true);
        Ran.Clear();
        Loop.Step(1 / 60f);
        Assert.Equal(new[] { "o0", "o4", "o7", "o2", "late", "o6" }, Ran);

        all[4].SetActive(false); // a single hole stays until the next pass
        new GameObject("later").With<Named>();
        Ran.Clear();
        Loop.Step(1 / 60f);
        Assert.Equal(new[] { "o0", "o7", "o2", "late", "o6", "later" }, Ran);
    }

    [Fact]
    public void Many_objects_switched_on_in_a_per_frame_step_join_the_next_frame_without_allocating()
    {
        Switcher switcher = null!;
        var tickers = new List<Ticker>();
        LoadScene("s", _ =>
        {
            for (int i = 0; i < 200; i++) tickers.Add(new GameObject("t" + i).AddComponent<Ticker>());
            switcher = new GameObject("switcher").AddComponent<Switcher>(s => s.targets = tickers.ConvertAll(t => t.gameObject));
        });
        Loop.Step(1 / 60f);
        foreach (var t in tickers) t.gameObject.SetActive(false);
        // One on first, so that the path is warm.
        switcher.count = 1;
        Loop.RunFrames(2);
        tickers[0].gameObject.SetActive(false);
        foreach (var t in tickers) t.ticks = 0;

        switcher.count = tickers.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop.RunFrames(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(tickers, t => Assert.Equal(1, t.ticks));
        Assert.Equal(0, allocated);
    }
}

/// <summary>An object switched on in the middle of a pass of a hook few components have (an explosion's particles,
/// switched on from a death animation) joins after the pass without growing anything.</summary>
public class RunListPendingTests : EngineTest
{
    private sealed class Switcher : Component
    {
        public ComponentRunList? list;
        public readonly List<Component> toAdd = new();

        // Never attached to an object: stepped by the list under test alone.
        protected override void LateUpdate()
        {
            foreach (var c in toAdd) list!.Add(c);
        }
    }

    private static (ComponentRunList list, Switcher switcher) Fresh()
    {
        var list = new ComponentRunList(ComponentRunList.Hook.LateUpdate);
        var switcher = new Switcher { list = list };
        for (int i = 0; i < 12; i++) switcher.toAdd.Add(new Switcher());
        list.Add(switcher);
        return (list, switcher);
    }

    [Fact]
    public void Components_added_during_a_pass_of_a_fresh_list_join_after_it_without_allocating()
    {
        // The same pass once on another list, so that only the list's own storage is measured.
        Fresh().list.Run();
        var (list, _) = Fresh();

        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(13, list.Count);
        Assert.Equal(0, allocated);
    }
}

/// <summary>A busy moment of play: many more components stepping at once than a quiet scene has.</summary>
public class RunListRoomTests : EngineTest
{
    private sealed class Ticker : Component
    {
        protected override void Update() { }
    }

    private static ComponentRunList Filled(int n)
    {
        var list = new ComponentRunList(ComponentRunList.Hook.Update);
        for (int i = 0; i < n; i++) list.Add(new Ticker());
        return list;
    }

    [Fact]
    public void Six_hundred_components_stepping_at_once_fit_a_fresh_list_without_growing_it()
    {
        // The same fill once on another list, so that only the list's own storage is measured.
        var components = new List<Ticker>(600);
        for (int i = 0; i < 600; i++) components.Add(new Ticker());
        Filled(8).Run();
        var list = new ComponentRunList(ComponentRunList.Hook.Update);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in components) list.Add(c);
        list.Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(600, list.Count);
        Assert.Equal(0, allocated);
    }
}
