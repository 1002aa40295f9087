using Capsid.Engine;

namespace Capsid.Desktop.Tests;

/// <summary>Faults off the game's thread: one no thread handled is handed to the game's thread, which crashes at
/// the top of its next frame while the worker waits; the warm-up reports its own and lets the game go on.</summary>
public class WorkerFaultsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "capsid-faults-" + Guid.NewGuid().ToString("N"));

    public WorkerFaultsTests()
    {
        Loop.Reset(keepScenes: false);
        WorkerFaults.Reset();
        DataFolder.Override(folder);
    }

    public void Dispose()
    {
        WorkerFaults.Reset();
        Loop.Reset(keepScenes: false);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_workers_fault_becomes_the_game_threads_crash_and_the_worker_waits_until_it_is_reported()
    {
        WorkerFaults.ThrowIfPending();
        var fault = new InvalidOperationException("worker broke");
        bool? tookIt = null;
        var worker = new Thread(() => tookIt = WorkerFaults.HandOver(fault, "decoder"));
        worker.Start();

        WorkerFaults.WorkerThreadException? thrown = null;
        for (int i = 0; i < 500 && thrown == null; i++)
        {
            try { WorkerFaults.ThrowIfPending(); Thread.Sleep(10); }
            catch (WorkerFaults.WorkerThreadException e) { thrown = e; }
        }
        Assert.NotNull(thrown);
        Assert.Same(fault, thrown!.InnerException);
        Assert.Equal("decoder", thrown.ThreadName);
        // Until the host says it is done, the worker waits (the runtime would end the process behind it).
        Assert.False(worker.Join(100));

        WorkerFaults.Handled();
        Assert.True(worker.Join(5000));
        Assert.True(tookIt);
        // A second fault meanwhile is not handed over again: its worker reports it itself.
        Assert.False(WorkerFaults.HandOver(new InvalidOperationException(), "other"));
    }

    [Fact]
    public void A_failed_warm_up_is_reported_and_the_game_goes_on()
    {
        var logged = new List<(LogLevel, string)>();
        Log.MessageLogged += (l, t) => { lock (logged) logged.Add((l, t)); };

        var thread = JitWarmup.Start(() => throw new InvalidOperationException("warm-up broke"));
        Assert.True(thread!.Join(10_000));

        var report = Assert.Single(Directory.GetFiles(folder, CrashReport.FilePrefix + "*.txt"));
        Assert.StartsWith("Capsid crashed in the JIT warm-up thread\n", File.ReadAllText(report));
        lock (logged) Assert.Contains((LogLevel.Warning, "The start-up warm-up failed (warm-up broke); the report is in " + report + "; the game goes on."), logged);
    }
}
