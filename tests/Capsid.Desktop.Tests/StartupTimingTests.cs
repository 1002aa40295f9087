using Capsid.Engine;
using Capsid.Game;

namespace Capsid.Desktop.Tests;

public sealed class StartupTimingTests : IDisposable
{
    private readonly StringWriter output = new();
    private readonly TextWriter console = Console.Out;

    public StartupTimingTests()
    {
        Loop.Reset(keepScenes: false);
        SceneManager.Register(CapsidGame.BootScene, _ => { });
        SceneManager.Register("Menu", _ => { });
        Console.SetOut(output);
    }

    public void Dispose()
    {
        Console.SetOut(console);
        Loop.Reset(keepScenes: false);
    }

    private string[] Lines => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_boot_title_counts_as_the_first_frame_and_the_scene_after_it_as_the_first_interactive_one()
    {
        var timing = StartupTiming.Begin(true)!;
        SceneManager.LoadSceneImmediate(CapsidGame.BootScene);
        timing.FrameShown();
        timing.FrameShown();
        Assert.Empty(Lines);

        SceneManager.LoadSceneImmediate("Menu");
        timing.FrameShown();
        timing.FrameShown();
        timing.Finish();
        var line = Assert.Single(Lines);
        Assert.Matches(@"^timing: ms from process start: main \d+, first frame \d+, first interactive scene \(Menu\) \d+$", line);
    }

    [Fact]
    public void A_run_that_starts_in_a_playable_scene_is_interactive_from_its_first_frame()
    {
        var timing = StartupTiming.Begin(true)!;
        SceneManager.LoadSceneImmediate("Menu");
        timing.Mark("window");
        timing.FrameShown();
        Assert.Matches(@"window \d+, first frame \d+, first interactive scene \(Menu\) \d+$", Assert.Single(Lines));
    }

    [Fact]
    public void A_run_that_ends_on_the_boot_title_says_so_and_off_it_prints_nothing()
    {
        var timing = StartupTiming.Begin(true)!;
        SceneManager.LoadSceneImmediate(CapsidGame.BootScene);
        timing.FrameShown();
        timing.Finish();
        Assert.Matches(@"first frame \d+, no interactive scene reached \d+$", Assert.Single(Lines));
        Assert.Null(StartupTiming.Begin(false));
    }
}
