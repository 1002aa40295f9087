using System.Diagnostics;
using System.Numerics;
using Capsid.Engine;

namespace Capsid.Desktop.Tests;

public sealed class StillScreenTests
{
    private static DrawList Menu(float blobX = 100, string title = "Capsid")
    {
        var list = new DrawList();
        list.Circle(new Vector2(blobX, 300), 80, Color.White.WithAlpha(0.1f));
        list.Text(title, new Vector2(270, 800), 48, Color.White);
        return list;
    }

    [Fact]
    public void The_first_frame_is_drawn_then_a_still_one_is_skipped_until_the_game_view_or_the_sides_change()
    {
        var still = new StillScreen();
        var sides = new DrawList();
        Assert.True(still.NeedsDrawing(Menu(), sides, force: false));
        still.Drawn(Menu(), sides);

        Assert.False(still.NeedsDrawing(Menu(), sides, force: false));
        Assert.False(still.NeedsDrawing(Menu(blobX: 100.2f), sides, force: false));
        Assert.True(still.NeedsDrawing(Menu(blobX: 102), sides, force: false));
        Assert.True(still.NeedsDrawing(Menu(title: "Paused"), sides, force: false));
        Assert.True(still.NeedsDrawing(Menu(), sides, force: true));
        var glowingSides = new DrawList();
        glowingSides.Rect(new Vector2(10, 10), new Vector2(20, 20), 0, Color.Red);
        Assert.True(still.NeedsDrawing(Menu(), glowingSides, force: false));
    }

    [Fact]
    public void A_still_screen_is_redrawn_after_a_while_all_the_same()
    {
        var still = new StillScreen();
        var sides = new DrawList();
        still.Drawn(Menu(), sides);
        Thread.Sleep(TimeSpan.FromSeconds(StillScreen.RefreshSeconds + 0.05));
        Assert.True(still.NeedsDrawing(Menu(), sides, force: false));
    }

    [Fact]
    public void A_skipped_frame_waits_out_its_share_of_the_frame_rate_and_the_next_frame_time_counts_the_wait()
    {
        var still = new StillScreen();
        still.NextFrameTime();
        var clock = Stopwatch.StartNew();
        still.WaitForNextFrame(30);
        Assert.InRange(clock.Elapsed.TotalSeconds, 1 / 30.0 - 0.005, 0.5);
        Assert.InRange(still.NextFrameTime(), 1 / 30f - 0.005f, 0.5f);
    }
}
