using System.Diagnostics;
using Capsid.Engine;

namespace Capsid.Desktop.Tests;

/// <summary>A captured picture goes to a worker in a buffer that is reused: after the first of its size, a game's
/// picture is handed over and completed without allocating on the game's thread.</summary>
public sealed class CaptureWriterTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-writer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>One capture of a 4x2 picture whose pixels carry <paramref name="shade"/>, written and completed
    /// (or a failure after a few seconds of real time).</summary>
    private static void Capture(CaptureWriter writer, ScreenCaptureRequest request, byte shade)
    {
        var rgba = writer.Reserve(4, 2);
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = (byte)i; rgba[i + 3] = 255; }
        writer.Hand(request);
        long start = Stopwatch.GetTimestamp(); // a timestamp, not a Stopwatch: the hand-over is measured for allocations
        while (!request.isDone && Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            writer.Pump();
        }
        Assert.True(request.isDone, "the capture never completed");
    }

    [Fact]
    public void A_later_picture_reuses_the_buffer_and_its_hand_over_allocates_nothing()
    {
        var writer = new CaptureWriter();
        string path = Path.Combine(dir, "shot.png");
        Capture(writer, new ScreenCaptureRequest(path), 10);
        var request = new ScreenCaptureRequest(path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Capture(writer, request, 200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Null(request.error);
        Assert.True(writer.Idle);
        var picture = Png.Load(request.path)!;
        Assert.Equal((4, 2), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 200, 4, 0, 255 }, picture.Rgba[4..8]);
    }

    [Fact]
    public void Pictures_under_way_together_keep_their_own_pixels_and_a_failed_write_is_reported()
    {
        var writer = new CaptureWriter();
        var first = new ScreenCaptureRequest(Path.Combine(dir, "a.png"));
        var blocked = new ScreenCaptureRequest(Path.Combine(dir, "a.png", "under-a-file.png"));
        var second = new ScreenCaptureRequest(Path.Combine(dir, "b.png"));
        writer.Reserve(2, 2).AsSpan().Fill(30);
        writer.Hand(first);
        writer.Finish();
        writer.Reserve(2, 2).AsSpan().Fill(60);
        writer.Hand(blocked);
        writer.Reserve(3, 1).AsSpan().Fill(90);
        writer.Hand(second);
        writer.Finish();

        Assert.Null(first.error);
        Assert.NotNull(blocked.error);
        Assert.Null(second.error);
        Assert.Equal(30, Png.Load(first.path)!.Rgba[0]);
        var b = Png.Load(second.path)!;
        Assert.Equal((3, 1, (byte)90), (b.Width, b.Height, b.Rgba[0]));
        Assert.True(writer.Idle);
    }
}
