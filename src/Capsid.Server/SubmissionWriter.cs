using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Capsid.Server;

/// <summary>Stores submissions in groups: requests put their run in a short queue and wait; one writer takes
/// everything waiting, stores it in one transaction with one commit, and answers each. While a commit is under way
/// the next group gathers, so a burst costs a few commits, not one each, and no request waits on another's
/// statements. A request is answered only after its group's commit.</summary>
public sealed class SubmissionWriter : IAsyncDisposable
{
    /// <summary>Most submissions in one transaction, and most waiting: past that a request is told to come back.</summary>
    public const int MostInGroup = 256, MostWaiting = 4096;

    private sealed record Waiting(Submission Submission, TaskCompletionSource<(AddResult result, string id)> Answer);

    private readonly RunStore store;
    private readonly TextWriter log;
    private readonly Channel<Waiting> queue = Channel.CreateBounded<Waiting>(new BoundedChannelOptions(MostWaiting)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task writing;

    public SubmissionWriter(RunStore store, TextWriter log)
    {
        this.store = store;
        this.log = log;
        // On a thread of its own, with its awaits coming back to it: on the thread pool the loop waited in line behind
        // the very requests of a burst (their signature checks and replay reads), and nothing was written meanwhile.
        var started = new TaskCompletionSource<Task>();
        var thread = new Thread(() =>
        {
            var own = new OwnThread();
            SynchronizationContext.SetSynchronizationContext(own);
            var loop = WriteAsync();
            started.SetResult(loop);
            own.RunUntil(loop);
        }) { IsBackground = true, Name = "Submission writer" };
        thread.Start();
        writing = started.Task.Unwrap();
    }

    /// <summary>Runs what is posted to it on the one thread that calls <see cref="RunUntil"/>.</summary>
    private sealed class OwnThread : SynchronizationContext
    {
        private readonly BlockingCollection<(SendOrPostCallback callback, object? state)> posted = new();

        public override void Post(SendOrPostCallback d, object? state)
        {
            try { posted.Add((d, state)); }
            // The loop has ended: whatever still comes back runs where it came from.
            catch (InvalidOperationException) { ThreadPool.QueueUserWorkItem(_ => d(state)); }
        }

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

        public void RunUntil(Task task)
        {
            task.ContinueWith(_ => posted.CompleteAdding(), TaskScheduler.Default);
            foreach (var (callback, state) in posted.GetConsumingEnumerable()) callback(state);
        }
    }

    /// <summary>The submission stored (or found a repeat or a taken name); null when too many wait already.
    /// Throws what the database threw when it could not be stored.</summary>
    public Task<(AddResult result, string id)>? Add(Submission s)
    {
        var answer = new TaskCompletionSource<(AddResult, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        return queue.Writer.TryWrite(new Waiting(s, answer)) ? answer.Task : null;
    }

    private async Task WriteAsync()
    {
        var group = new List<Waiting>(MostInGroup);
        var runs = new List<Submission>(MostInGroup);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            runs.Clear();
            while (group.Count < MostInGroup && reader.TryRead(out var w))
            {
                group.Add(w);
                runs.Add(w.Submission);
            }
            try
            {
                // Its calls block this thread, the writer's alone, so a round trip to the database comes back here at
                // once instead of waiting in the pool's queue behind the burst.
                var results = await store.AddAllAsync(runs, sync: true);
                for (int i = 0; i < group.Count; i++) group[i].Answer.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                // Nothing of the group was kept (its transaction rolled back): each request says so, and the client sends
                // again. The writer goes on with the next group whatever went wrong.
                lock (log) log.WriteLine("submissions could not be stored (" + e.Message.ReplaceLineEndings(" ") + ")");
                foreach (var w in group) w.Answer.TrySetException(e);
            }
        }
    }

    /// <summary>Stores what waits, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writing;
    }
}
