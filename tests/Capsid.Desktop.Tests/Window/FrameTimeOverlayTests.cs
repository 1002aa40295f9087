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
}
