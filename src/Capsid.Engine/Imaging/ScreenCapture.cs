using System.Collections.Concurrent;

namespace Capsid.Engine;

/// <summary>One request to capture the game view into a PNG file. A routine waits on <see cref="completed"/>;
/// <see cref="error"/> is null when the file was written. A caller that captures now and then keeps one request
/// and asks again with it once it is done, so that a capture allocates nothing.</summary>
public sealed class ScreenCaptureRequest
{
    internal const string Writer = "Screen capture";
    private WaitUntil? completion;

    public ScreenCaptureRequest(string path) { this.path = path; }

    public string path { get; }
    public bool isDone { get; private set; }
    /// <summary>Whether it was handed to <see cref="ScreenCapture.CaptureScreenshot(ScreenCaptureRequest)"/>.</summary>
    public bool Asked { get; private set; }
    public string? error { get; private set; }
    public WaitUntil completed => completion ??= new WaitUntil(() => isDone);

    internal void Ask()
    {
        if (Asked && !isDone) throw new InvalidOperationException("The capture into " + path + " is still under way.");
        Asked = true;
        isDone = false;
        error = null;
    }

    /// <summary>Called by the backend once the file is written, or with the reason it wasn't.</summary>
    public void Complete(string? failure)
    {
        if (isDone) return;
        error = failure;
        isDone = true;
        if (failure == null) DiskWrites.Succeeded(Writer);
        else DiskWrites.Report(Writer, path, failure, ScreenCapture.NotSaved);
    }

    /// <summary>Fails without a word now: the warning is written on a worker.</summary>
    internal void FailQuietly(string failure)
    {
        if (isDone) return;
        error = failure;
        isDone = true;
    }
}

/// <summary>Writes the frame that was just drawn into a request's file.</summary>
public interface IScreenCaptureBackend
{
    void Capture(ScreenCaptureRequest request);
}

/// <summary>Captures of the screen into PNG files, taken once the frame is drawn. The host that draws sets
/// <see cref="Backend"/> and calls <see cref="CompletePending"/> after drawing; when
/// <see cref="hostDriven"/> is false (headless runs, tests) pending captures are handed to the backend at the
/// end of the engine frame. Without a backend a capture fails.</summary>
public sealed class ScreenCapture : IEngineSystem
{
    internal const string NoBackend = "no screen capture backend";
    internal const string NotSaved = "the picture is not saved.";

    private static readonly ScreenCapture Instance = new();
    private readonly List<ScreenCaptureRequest> pending = new(4);
    private readonly List<ScreenCaptureRequest> handing = new(4);
    private readonly QuietFailures quietFailures = new();

    private ScreenCapture() { }

    public static IScreenCaptureBackend? Backend { get; set; }

    /// <summary>Whether the host calls <see cref="CompletePending"/> itself after drawing.</summary>
    public static bool hostDriven { get; set; }

    public int Order => 1000;

    /// <summary>Asks for the current frame to be written to <paramref name="path"/> (a full path).</summary>
    public static ScreenCaptureRequest CaptureScreenshot(string path) => CaptureScreenshot(new ScreenCaptureRequest(path));

    /// <summary>Asks again with a request that is done (or new): the current frame goes to its file.</summary>
    public static ScreenCaptureRequest CaptureScreenshot(ScreenCaptureRequest request)
    {
        request.Ask();
        Loop.AddSystem(Instance);
        Instance.pending.Add(request);
        return request;
    }

    public static int Pending => Instance.pending.Count;

    public static void CompletePending()
    {
        var self = Instance;
        if (self.pending.Count == 0) return;
        self.handing.AddRange(self.pending);
        self.pending.Clear();
        foreach (var request in self.handing)
        {
            if (Backend == null)
            {
                // A headless run asks for a picture every game over: the request fails at once, and its warning is
                // worded on a worker and logged at a later frame's end.
                request.FailQuietly(NoBackend);
                self.quietFailures.Report(request.path);
                continue;
            }
            try { Backend.Capture(request); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { request.Complete(DiskWrites.Reason(e)); }
        }
        self.handing.Clear();
    }

    /// <summary>Waits for the warnings of failed captures and logs them now (tests, before reading the log).</summary>
    public static void FlushWarnings()
    {
        Instance.quietFailures.Wait();
        Instance.quietFailures.LogWorded();
    }

    public void FrameEnd()
    {
        if (!hostDriven) CompletePending();
        quietFailures.LogWorded();
    }

    public void Reset() => pending.Clear();

    internal static void ResetBackend()
    {
        Instance.quietFailures.Drop();
        Instance.pending.Clear();
        Backend = null;
        hostDriven = false;
    }

    /// <summary>Failures worded by a pool thread and logged on the game's thread at a later frame's end, queued
    /// without allocating (the queues' storage is made once).</summary>
    private sealed class QuietFailures : IThreadPoolWorkItem
    {
        private readonly ConcurrentQueue<string> paths = new();
        private readonly ConcurrentQueue<string> worded = new();
        private int scheduled, outstanding;

        public void Report(string path)
        {
            Interlocked.Increment(ref outstanding);
            paths.Enqueue(path);
            if (Interlocked.Exchange(ref scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            Volatile.Write(ref scheduled, 0);
            while (paths.TryDequeue(out var path))
            {
                try
                {
                    if (DiskWrites.Warning(ScreenCaptureRequest.Writer, path, NoBackend, NotSaved) is { } warning) worded.Enqueue(warning);
                }
                finally { Interlocked.Decrement(ref outstanding); }
            }
        }

        /// <summary>Logs the warnings worded so far.</summary>
        public void LogWorded()
        {
            while (worded.TryDequeue(out var warning)) Engine.Log.Warning(warning);
        }

        public void Wait()
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref outstanding) > 0) spin.SpinOnce();
        }

        public void Drop()
        {
            Wait();
            worded.Clear();
        }
    }
}
