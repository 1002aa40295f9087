using System.Diagnostics;
using Capsid.Game.Replays;

namespace Capsid.Server;

/// <summary>One verifier process: takes queued runs one at a time and plays each again. The engine's state is
/// the process's own, so a process plays one replay at a time; more verifiers are more processes.</summary>
public sealed class Verifier
{
    /// <summary>Times a run is taken before it is given up as one that stops its verifier.</summary>
    public const int MaxAttempts = 3;

    private readonly RunStore store;
    private readonly ServerOptions options;
    private readonly string name;
    private readonly TextWriter log;

    public Verifier(RunStore store, ServerOptions options, TextWriter log)
    {
        this.store = store;
        this.options = options;
        this.log = log;
        name = Environment.MachineName + ":" + Environment.ProcessId + ":" + Guid.NewGuid().ToString("N")[..8];
    }

    public async Task RunAsync(CancellationToken ct)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "capsid-verifier-" + Environment.ProcessId);
        log.WriteLine("verifier " + Environment.ProcessId + ": verifying v" + ReplayCheck.GameVersion + " runs from the " + store.Database.Description);
        int idle = 0;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                bool did;
                try { did = await OneAsync(scratch); }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException or InvalidOperationException)
                {
                    log.WriteLine("verifier " + Environment.ProcessId + ": the database did not answer (" + e.Message.ReplaceLineEndings(" ") + "); trying again");
                    did = false;
                    idle = 10;
                }
                if (did) { idle = 0; continue; }
                // Quick while runs come in, slower when the queue stays empty.
                idle = Math.Min(idle + 1, 10);
                try { await Task.Delay(idle * 50, ct); }
                catch (OperationCanceledException) { break; }
            }
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Longest a replay may take to play here: a ten-minute game takes a few seconds.</summary>
    public static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(120);

    private async Task RenewAsync(string id, CancellationToken ct)
    {
        var every = options.Lease / 3;
        while (true)
        {
            try { await Task.Delay(every, ct); }
            catch (OperationCanceledException) { return; }
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            try { await store.RenewAsync(id, name, now + (long)options.Lease.TotalMilliseconds); }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException or InvalidOperationException)
            {
                log.WriteLine("verifier " + Environment.ProcessId + ": could not renew the lease of run " + id + " (" + e.Message.ReplaceLineEndings(" ") + ")");
            }
        }
    }

    /// <summary>Takes one run and records its verdict; false when none was waiting.</summary>
    public async Task<bool> OneAsync(string scratch)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var run = await store.ClaimAsync(name, now, now + (long)options.Lease.TotalMilliseconds);
        if (run == null) return false;
        var sw = Stopwatch.StartNew();
        // While it plays, the lease is renewed: only a verifier that died lets it run out.
        using var playing = new CancellationTokenSource();
        var renew = RenewAsync(run.Id, playing.Token);
        string? reason;
        if (run.Attempts > MaxAttempts) reason = "its verification stopped " + MaxAttempts + " times without a verdict";
        else
        {
            try
            {
                var replay = ReplayCheck.Read(run.Replay);
                reason = ReplayCheck.Refusal(replay, run.Board, run.Day, DateTimeOffset.FromUnixTimeMilliseconds(run.SubmittedAt).UtcDateTime, options.MaxMinutes)
                    ?? ReplayCheck.Play(replay, scratch, PlayLimit);
            }
            catch (ReplayFileException e) { reason = "damaged: " + e.Message; }
        }
        playing.Cancel();
        await renew;
        bool kept = await store.FinishAsync(run.Id, name, reason == null, reason, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        log.WriteLine("verifier " + Environment.ProcessId + ": run " + run.Id + (reason == null ? " verified" : " rejected: " + reason) +
                      " (" + sw.ElapsedMilliseconds + " ms" + (kept ? "" : "; another verifier had taken it again") + ")");
        return true;
    }
}

/// <summary>Starts the verifier processes and starts again any that stops.</summary>
public sealed class VerifierPool : IAsyncDisposable
{
    private readonly ServerOptions options;
    private readonly TextWriter log;
    private readonly List<Process?> processes = new();
    private readonly CancellationTokenSource stop = new();
    private Task? watch;

    public VerifierPool(ServerOptions options, TextWriter log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>How to start this program again: the apphost, or the dotnet host with this assembly.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? database)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        bool apphost = Path.GetFileNameWithoutExtension(exe) == "Capsid.Server";
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(apphost ? exe : host);
        if (!apphost) psi.ArgumentList.Add(typeof(VerifierPool).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Its standard input stays open while this process lives: a verifier whose starter died stops too.
        psi.RedirectStandardInput = true;
        // The connection string may hold a password: the environment keeps it out of the process list.
        if (database != null) psi.Environment["CAPSID_SERVER_DB"] = database;
        else psi.Environment.Remove("CAPSID_SERVER_DB");
        return psi;
    }

    public void Start()
    {
        for (int i = 0; i < options.Verifiers; i++) processes.Add(Launch());
        watch = Task.Run(WatchAsync);
    }

    private Process? Launch()
    {
        try
        {
            var p = Process.Start(StartInfo(options.VerifierArgs(), options.Database))!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.WriteLine("A verifier process could not be started (" + e.Message + ")");
            return null;
        }
    }

    private async Task WatchAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(1000, stop.Token); }
            catch (OperationCanceledException) { return; }
            for (int i = 0; i < processes.Count; i++)
            {
                var p = processes[i];
                if (p != null && !p.HasExited) continue;
                if (p != null) log.WriteLine("verifier " + p.Id + " stopped (exit code " + p.ExitCode + "); starting another");
                p?.Dispose();
                processes[i] = Launch();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (watch != null) await watch;
        foreach (var p in processes)
        {
            if (p == null) continue;
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        processes.Clear();
    }
}
