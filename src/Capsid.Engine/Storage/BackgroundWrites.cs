namespace Capsid.Engine;

/// <summary>
/// Saves the game should not wait for (a flushed write takes milliseconds): each runs on a worker, one after the
/// other in the order asked, so a later save of a file never lands before an earlier one. The bytes are taken
/// before queuing, and every write still goes through <see cref="DiskWrites"/> (temporary file, flush, rename).
/// <see cref="Flush"/> waits for all of them: quitting, the engine's reset and any reader of such a file call it.
/// </summary>
public static class BackgroundWrites
{
    private static readonly object gate = new();
    private static Task pending = Task.CompletedTask;

    /// <summary>Queues <paramref name="write"/>; it handles its own failures (a full disk is reported, not thrown).</summary>
    public static void Queue(Action write)
    {
        lock (gate) pending = pending.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Whether a queued write has not finished yet.</summary>
    public static bool Busy
    {
        get { lock (gate) return !pending.IsCompleted; }
    }

    /// <summary>Waits until every write queued so far has finished.</summary>
    public static void Flush()
    {
        Task wait;
        lock (gate) wait = pending;
        wait.Wait();
    }
}
