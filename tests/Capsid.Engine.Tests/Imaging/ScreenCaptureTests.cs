/*
 * Follows screenshot requests from CaptureScreenshot to completion, using a small backend that
 * writes a known picture. A request stays pending until the end of a loop step, or until
 * CompletePending when hostDriven is set, and then ends either with a file or with an error text.
 * Backend and hostDriven are static, so a test sets them before it asks and Dispose puts them
 * back. A second class checks how released textures are handed to the backend.
 */
using System.Collections;
using Capsid.Engine;

namespace Capsid.Engine.Tests.Imaging;

public class ScreenCaptureTests : EngineTest
{
    /// <summary>
    /// A new name for each instance, so tests don't see each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-capture-" + Guid.NewGuid().ToString("N"));

    private sealed class CheckerBackend : IScreenCaptureBackend
    {
        public int Frame = -1;
        public void Capture(ScreenCaptureRequest request)
        {
            Frame = Time.frameCount;
            var rgba = new byte[4 * 3 * 2];
            // Six pixels of four bytes, with blue left at 0. Red rises by 40 a pixel, to 200 at
            // most, so each pixel can be told from the others.
            for (int i = 0; i < 6; i++) { rgba[i * 4] = (byte)(i * 40); rgba[i * 4 + 1] = 200; rgba[i * 4 + 3] = 255; }
            Png.Save(request.path, 3, 2, rgba);
            // Null means no error; the request keeps it as its error.
            request.Complete(null);
        }
    }

    private sealed class Host : Component { }

    public override void Dispose()
    {
        ScreenCapture.Backend = null;
        ScreenCapture.hostDriven = false;
        base.Dispose();
        // Tests whose captures fail may leave no folder behind, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_capture_is_written_at_the_end_of_the_frame_and_the_waiting_routine_resumes_after_it()
    {
        var backend = new CheckerBackend();
        ScreenCapture.Backend = backend;
        string path = Path.Combine(dir, "shot.png");
        var log = new List<string>();
        IEnumerator Routine()
        {
            var request = ScreenCapture.CaptureScreenshot(path);
            log.Add("asked " + File.Exists(path));
            // Up to here the routine runs inside StartCoroutine, which is why the file does not
            // exist yet when "asked" is logged.
            yield return request.completed;
            log.Add("done " + request.error);
        }
        new GameObject("host").AddComponent<Host>().StartCoroutine(Routine());
        int asked = Time.frameCount;
        // The picture is written as a frame ends and the routine goes on after that, so two steps
        // cover both.
        Loop.Step(1f / 60f);
        Loop.Step(1f / 60f);

        Assert.Equal(["asked False", "done "], log);
        var texture = Png.Load(path)!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Bytes 8 to 11 are the third pixel of the first row: red is 2 * 40 = 80.
        Assert.Equal(new byte[] { 80, 200, 0, 255 }, texture.Rgba[8..12]);
        Assert.Equal(0, ScreenCapture.Pending);
    }

    [Fact]
    public void A_host_driven_capture_waits_for_the_host_and_without_a_backend_it_fails()
    {
        var backend = new CheckerBackend();
        ScreenCapture.Backend = backend;
        ScreenCapture.hostDriven = true;
        var request = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "a.png"));
        Loop.Step(1f / 60f);
        // The step's end alone does not take the picture while the host drives.
        Assert.False(request.isDone);
        ScreenCapture.CompletePending();
        Assert.True(request.isDone);
        Assert.Null(request.error);

        ScreenCapture.Backend = null;
        ScreenCapture.hostDriven = false;
        var failed = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "b.png"));
        Loop.Step(1f / 60f);
        // A failed request still counts as done, so code waiting for it is not left hanging; the
        // error tells the two outcomes apart.
        Assert.True(failed.isDone);
        Assert.NotNull(failed.error);
        Assert.False(File.Exists(failed.path));
    }

    [Fact]
    public void Without_a_backend_a_kept_request_fails_in_its_frame_without_allocating_and_is_worded_off_the_frame()
    {
        var warnings = new List<string>(8);
        var threads = new HashSet<int>();
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Warning) return;
            warnings.Add(text);
            // The warning is worded on a worker, but the final check expects the handler to have
            // run on the test's thread alone.
            threads.Add(Environment.CurrentManagedThreadId);
        };
        var request = new ScreenCaptureRequest(Path.Combine(dir, "shot.png"));
        // A first failure warms the path, and the flush gets its warning logged before anything is
        // measured.
        ScreenCapture.CaptureScreenshot(request);
        Loop.Step(1f / 60f);
        ScreenCapture.FlushWarnings();
        // A success in between: the next failure is worth a warning again.
        DiskWrites.Succeeded(ScreenCaptureRequest.Writer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same request object is asked again, so the measured frame has no new request to pay
        // for.
        ScreenCapture.CaptureScreenshot(request);
        Loop.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Worded on a worker, the warning is logged at a later frame's end.
        for (int i = 0; i < 1000 && warnings.Count < 2; i++)
        {
            // The sleep gives the worker time and the step gives the warning a frame end to be
            // logged at. The loop stops at the second warning, or after 1000 tries.
            Thread.Sleep(1);
            Loop.Step(1f / 60f);
        }
        // A third failure with no success in between must stay silent: the flush would bring out
        // its warning, yet only two are expected.
        ScreenCapture.CaptureScreenshot(request);
        Loop.Step(1f / 60f);
        ScreenCapture.FlushWarnings();

        Assert.Equal(0, allocated);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.True(request.isDone);
        Assert.Equal("no screen capture backend", request.error);
        Assert.False(File.Exists(request.path));
        string expected = "Screen capture couldn't be written to " + request.path + " (no screen capture backend); the picture is not saved.";
        Assert.Equal([expected, expected], warnings);
    }

    [Fact]
    public void A_request_still_under_way_cannot_be_asked_again()
    {
        ScreenCapture.Backend = new CheckerBackend();
        ScreenCapture.hostDriven = true;
        var request = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "a.png"));
        // The refusal must leave the queue as it was, with the request in it once.
        Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureScreenshot(request));
        Assert.Equal(1, ScreenCapture.Pending);
        ScreenCapture.CompletePending();
        // Once done, the same object can be queued again and goes back to not done.
        Assert.Same(request, ScreenCapture.CaptureScreenshot(request));
        Assert.False(request.isDone);
        ScreenCapture.CompletePending();
        Assert.Null(request.error);
        Assert.True(File.Exists(request.path));
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_decode_to_nothing()
    {
        Assert.Null(Png.Decode([1, 2, 3, 4, 5]));
    }
}

public class TextureReleaseTests : EngineTest
{
    [Fact]
    public void Only_released_textures_the_backend_uploaded_are_handed_back_and_only_once()
    {
        // BackendData is what marks a texture as uploaded.
        var uploaded = new TextureHandle(1, 1, new byte[4]) { BackendData = "gpu" };
        var never = new TextureHandle(1, 1, new byte[4]);
        uploaded.Release();
        // A second release must not put the texture in the list twice.
        uploaded.Release();
        never.Release();
        var got = new List<TextureHandle>();
        TextureHandle.TakeReleased(got);
        Assert.Equal([uploaded], got);
        // Nothing was uploaded for this one, so it is marked released but not handed back.
        Assert.True(never.IsReleased);
        got.Clear();
        // Taking empties the engine's list, so a second take finds nothing.
        TextureHandle.TakeReleased(got);
        Assert.Empty(got);
    }
}
