namespace Capsid.Engine.Tests.Storage;

/// <summary>The background writer: writes leave the caller's thread, run one after the other in the order asked,
/// and a flush returns only when all of them are done.</summary>
public class BackgroundWritesTests : EngineTest
{
    [Fact]
    public void Writes_run_off_the_callers_thread_in_order_and_a_flush_waits_for_the_last()
    {
        var done = new List<int>();
        var threads = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            int n = i;
            BackgroundWrites.Queue(() =>
            {
                // Uneven durations: a later, shorter write still never overtakes an earlier one.
                if (n % 3 == 0) Thread.Sleep(2);
                lock (done)
                {
                    done.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                }
            });
        }

        BackgroundWrites.Flush();

        Assert.False(BackgroundWrites.Busy);
        Assert.Equal(Enumerable.Range(0, 20), done);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }
}

/// <summary>Handing a write over with its state allocates nothing on the game's thread; a write that flushes or
/// fails doesn't stop the writer.</summary>
public class BackgroundHandOverTests : EngineTest
{
    private sealed class Counter
    {
        public int writes;
        public int writerThread;
    }

    private static readonly Action<object> Count = static o =>
    {
        var c = (Counter)o;
        c.writes++;
        c.writerThread = Environment.CurrentManagedThreadId;
        // A write that reads what earlier writes made flushes too: it must not wait for itself.
        BackgroundWrites.Flush();
    };

    [Fact]
    public void Queuing_a_write_with_its_state_allocates_nothing_and_a_flushing_write_ends()
    {
        var counter = new Counter();
        BackgroundWrites.Queue(Count, counter);
        BackgroundWrites.Flush();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) BackgroundWrites.Queue(Count, counter);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        BackgroundWrites.Flush();

        Assert.Equal(0, allocated);
        Assert.Equal(11, counter.writes);
        Assert.NotEqual(Environment.CurrentManagedThreadId, counter.writerThread);
        Assert.False(BackgroundWrites.OnWriterThread);
    }

    [Fact]
    public void A_write_that_throws_is_logged_with_a_crash_report_and_the_writes_behind_it_still_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "capsid-writes-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(folder);
        try
        {
            var logged = new List<string>();
            Log.MessageLogged += (level, text) => { lock (logged) logged.Add(level + " " + text); };
            bool after = false;
            BackgroundWrites.Queue(() => throw new InvalidOperationException("broken write"));
            BackgroundWrites.Queue(() => after = true);
            BackgroundWrites.Flush();

            Assert.True(after);
            lock (logged) Assert.Single(logged, l => l.StartsWith("Error A background write failed") && l.Contains("broken write")
                && l.Contains("the report is in " + folder));
            var report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, CrashReport.FilePrefix + "*.txt")));
            Assert.StartsWith("Capsid crashed in the background writer", report);
            Assert.Contains("InvalidOperationException: broken write", report);
            Assert.Contains(nameof(A_write_that_throws_is_logged_with_a_crash_report_and_the_writes_behind_it_still_run), report);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
