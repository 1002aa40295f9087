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
