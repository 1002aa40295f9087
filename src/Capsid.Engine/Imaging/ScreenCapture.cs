namespace Capsid.Engine;

/// <summary>One request to capture the game view into a PNG file. A routine waits on <see cref="completed"/>;
/// <see cref="error"/> is null when the file was written.</summary>
public sealed class ScreenCaptureRequest
{
    private const string Writer = "Screen capture";
    private WaitUntil? completion;

    internal ScreenCaptureRequest(string path) { this.path = path; }

    public string path { get; }
    public bool isDone { get; private set; }
    public string? error { get; private set; }
    public WaitUntil completed => completion ??= new WaitUntil(() => isDone);

    /// <summary>Called by the backend once the file is written, or with the reason it wasn't.</summary>
    public void Complete(string? failure)
    {
        if (isDone) return;
        error = failure;
        isDone = true;
        if (failure == null) DiskWrites.Succeeded(Writer);
        else DiskWrites.Report(Writer, path, failure, "the picture is not saved.");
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
    private static readonly ScreenCapture Instance = new();
    private readonly List<ScreenCaptureRequest> pending = new();
    private readonly List<ScreenCaptureRequest> handing = new();

    private ScreenCapture() { }

    public static IScreenCaptureBackend? Backend { get; set; }

    /// <summary>Whether the host calls <see cref="CompletePending"/> itself after drawing.</summary>
    public static bool hostDriven { get; set; }

    public int Order => 1000;

    /// <summary>Asks for the current frame to be written to <paramref name="path"/> (a full path).</summary>
    public static ScreenCaptureRequest CaptureScreenshot(string path)
    {
        Loop.AddSystem(Instance);
        var request = new ScreenCaptureRequest(path);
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
            if (Backend == null) { request.Complete("no screen capture backend"); continue; }
            try { Backend.Capture(request); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { request.Complete(DiskWrites.Reason(e)); }
        }
        self.handing.Clear();
    }

    public void FrameEnd()
    {
        if (!hostDriven) CompletePending();
    }

    public void Reset() => pending.Clear();

    internal static void ResetBackend()
    {
        Instance.pending.Clear();
        Backend = null;
        hostDriven = false;
    }
}
