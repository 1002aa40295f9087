namespace Capsid.Engine;

/// <summary>
/// Saves the game should not wait for (a flushed write takes milliseconds): each runs on one writer thread, one
/// after the other in the order asked, so a later save of a file never lands before an earlier one. The bytes are
/// taken before queuing, and every write still goes through <see cref="DiskWrites"/> (temporary file, flush, rename).
/// <see cref="Flush"/> waits for all of them: quitting, the engine's reset and any reader of such a file call it.
/// Queuing a write with its state (<see cref="Queue(Action{object}, object)"/>) allocates nothing, so a game's end
/// can hand its saves over in the middle of play.
/// </summary>
public static class BackgroundWrites
{
    private readonly record struct Job(Action<object> write, object state);

    private static readonly object gate = new();
    private static readonly Queue<Job> queue = new(64);
    private static bool writing;
    private static readonly Action<object> RunAction = static a => ((Action)a)();

    [ThreadStatic] private static bool onWriter;

    // Made at the first use (the engine's first reset), so that the first save allocates nothing on the game's thread.
    static BackgroundWrites()
    {
        new Thread(Run) { IsBackground = true, Name = "Background writes" }.Start();
    }

    /// <summary>Queues <paramref name="write"/>; it handles its own failures (a full disk is reported, not thrown).</summary>
    public static void Queue(Action write) => Queue(RunAction, write);

    /// <summary>Queues <paramref name="write"/> with <paramref name="state"/>. With a delegate made once (a static
    /// lambda) and a state that already exists, nothing is allocated.</summary>
    public static void Queue(Action<object> write, object state)
    {
        lock (gate)
        {
            queue.Enqueue(new Job(write, state));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Whether a queued write has not finished yet.</summary>
    public static bool Busy
    {
        get { lock (gate) return writing || queue.Count > 0; }
    }

    /// <summary>Whether the caller is a queued write itself (everything queued before it is done).</summary>
    public static bool OnWriterThread => onWriter;

    /// <summary>Waits until every write queued so far has finished. A write that flushes returns at once: the
    /// writes before it are done, and waiting for itself would never end.</summary>
    public static void Flush()
    {
        if (onWriter) return;
        lock (gate)
        {
            while (writing || queue.Count > 0) Monitor.Wait(gate);
        }
    }

    private static void Run()
    {
        onWriter = true;
        while (true)
        {
            Job job;
            lock (gate)
            {
                writing = false;
                while (queue.Count == 0)
                {
                    Monitor.PulseAll(gate);
                    Monitor.Wait(gate);
                }
                job = queue.Dequeue();
                writing = true;
            }
            try { job.write(job.state); }
            // A write reports its own disk failures; anything else is a fault of the write: it gets a crash report,
            // and the ones behind it still run (the thread has nothing else to lose).
            catch (Exception e)
            {
                var report = CrashReport.Write(e, "the background writer (a save)", Time.frameCount);
                Log.Error("A background write failed (" + e.Message + "); " + (report != null ? "the report is in " + report : "see the log")
                    + "; the saves behind it go on.");
            }
        }
    }
}
