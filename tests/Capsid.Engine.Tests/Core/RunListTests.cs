namespace Capsid.Engine.Tests.Core;

public class RunListTests : EngineTest
{
    private static readonly List<string> Ran = new();

    private sealed class Named : Component
    {
        protected override void Update() => Ran.Add(name);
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
}
