using Capsid.Engine;
using Capsid.Game;

namespace Capsid.Desktop;

/// <summary>
/// The last stop for an exception no thread handled. One from a worker thread is handed to the game's thread, which
/// treats it as a crash at the top of its next frame (report, replay up to that frame, saves, exit code), while
/// the worker waits; the runtime would otherwise end the process as soon as the handler returns. The threads the
/// game starts catch their own faults (the background writer and the warm-up report them and go on), so this
/// is for what they don't foresee.
/// </summary>
public static class WorkerFaults
{
    /// <summary>A worker's fault, rethrown on the game's thread.</summary>
    public sealed class WorkerThreadException : Exception
    {
        public string ThreadName { get; }
        public WorkerThreadException(string thread, Exception inner) : base("The thread \"" + thread + "\" failed: " + inner.Message, inner) => ThreadName = thread;
    }

    private static Exception? pending;
    private static string pendingThread = "";
    private static int mainThread;
    private static readonly ManualResetEventSlim handled = new();

    /// <summary>How long a worker waits for the game's thread to report its fault before it reports it itself.</summary>
    public static TimeSpan HandOverWait = TimeSpan.FromSeconds(10);

    public static void Install()
    {
        mainThread = Environment.CurrentManagedThreadId;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>At the top of each frame: a worker's fault becomes this frame's crash.</summary>
    public static void ThrowIfPending()
    {
        var e = Volatile.Read(ref pending);
        if (e != null) throw new WorkerThreadException(pendingThread, e);
    }

    /// <summary>The host has reported the fault and shut down: the waiting worker may end the process.</summary>
    public static void Handled() => handled.Set();

    /// <summary>Hands a worker's fault to the game's thread and waits until the host has reported it and shut down
    /// (<see cref="Handled"/>): true. False when another fault was handed over first or the wait ran out.</summary>
    public static bool HandOver(Exception e, string thread)
    {
        if (Interlocked.CompareExchange(ref pendingThread, thread, "") != "") return false;
        Volatile.Write(ref pending, e);
        return handled.Wait(HandOverWait);
    }

    /// <summary>Forgets a fault handed over (tests).</summary>
    public static void Reset()
    {
        pending = null;
        pendingThread = "";
        handled.Reset();
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception ?? new InvalidOperationException(args.ExceptionObject?.ToString() ?? "an unknown fault");
        bool onMain = Environment.CurrentManagedThreadId == mainThread;
        var thread = Thread.CurrentThread.Name ?? "worker " + Environment.CurrentManagedThreadId;
        if (!onMain && HandOver(e, thread)) Environment.Exit(CrashReport.ExitCode);
        // Out of the host itself, or a game thread that didn't come back for it: reported from here, without a replay.
        string? report;
        try
        {
            BackgroundWrites.Flush();
            report = CrashReport.Write(e, onMain ? "the program outside its frame loop" : "the thread \"" + thread + "\"", Time.frameCount);
        }
        catch (Exception) { report = null; }
        Console.Error.WriteLine(CrashReport.ConsoleLine(report));
        Environment.Exit(CrashReport.ExitCode);
    }
}
