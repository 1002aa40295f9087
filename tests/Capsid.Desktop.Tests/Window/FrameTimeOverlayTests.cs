using Capsid.Desktop.Window;

namespace Capsid.Desktop.Tests.Window;

public class FrameTimeOverlayTests
{
    [Fact]
    public void A_new_overlay_reads_zeros_and_a_quarter_second_of_frames_gives_their_averages()
    {
        var overlay = new FrameTimeOverlay();
        Assert.Equal("0 FPS  frame 0.0 ms  update 0.0 ms  draw 0.0 ms", overlay.Text);

        var until = DateTime.UtcNow.AddSeconds(0.3);
        while (DateTime.UtcNow < until)
        {
            overlay.Add(0.0167, 0.0004, 0.0021);
            Thread.Sleep(5);
        }
        var text = overlay.Text;
        Assert.Matches(@"^\d+ FPS  frame 16\.7 ms  update 0\.4 ms  draw 2\.1 ms$", text);
    }

    [Fact]
    public void Updating_the_numbers_allocates_nothing()
    {
        var overlay = new FrameTimeOverlay();
        overlay.Add(0.016, 0.001, 0.002);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) overlay.Add(i % 7 * 0.01, 123.456, double.NaN);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(1f, 1f, 16)]
    [InlineData(1f, 1.25f, 20)]
    [InlineData(1f, 1.5f, 24)]
    [InlineData(2f, 1.5f, 48)]
    [InlineData(0.5f, 1f, 14)] // never below a readable size
    public void The_type_grows_with_the_interface_text_size_and_the_screen_scale(float dpi, float textScale, int size) =>
        Assert.Equal(size, FrameTimeOverlay.FontSize(dpi, textScale));

    [Theory]
    [InlineData(520, 540, false)] // just fits beside its margins
    [InlineData(521, 540, true)]
    [InlineData(650, 540, true)]
    [InlineData(650, 1080, false)]
    public void A_line_that_would_leave_the_window_breaks_in_two(int width, int window, bool broken) =>
        Assert.Equal(broken, FrameTimeOverlay.NeedsTwoLines(width, window));

    [Fact]
    public void Broken_in_two_the_frame_times_read_fps_and_frame_then_update_and_draw()
    {
        var overlay = new FrameTimeOverlay();
        Assert.Equal(("0 FPS  frame 0.0 ms", "update 0.0 ms  draw 0.0 ms"), overlay.Lines);
    }

    /// <summary>Below the house banner, when one covers the top of the game view, in window pixels.</summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 4)]        // no banner: the corner
    [InlineData(40f, 0f, 1f, 44)]      // a 40 px banner at the top of a window the view fills
    [InlineData(40f, 0f, 2f, 84)]      // the view drawn twice as big
    [InlineData(40f, 30f, 1f, 74)]     // a view letterboxed 30 px down
    public void The_overlay_sits_below_a_banner_at_the_top_of_the_view(float cover, float viewY, float scale, int top) =>
        Assert.Equal(top, FrameTimeOverlay.TopFor(cover, viewY, scale));
}
