using Capsid.Server;

var options = ServerOptions.Parse(args, out var error);
if (options == null)
{
    if (error == null) { Console.WriteLine(ServerOptions.Usage); return 0; }
    Console.Error.WriteLine("Capsid.Server: " + error);
    return 2;
}

// Not disposed: the exit handler may still cancel it as the process ends.
var stop = new CancellationTokenSource();
// Ctrl+C and a service manager's stop end the process in order: the verifiers it started are stopped with it.
using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
void Stop(System.Runtime.InteropServices.PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}

if (options.VerifierOnly)
{
    Database db;
    try { db = await Database.OpenAsync(options); }
    catch (DatabaseException e) { Console.Error.WriteLine("Capsid.Server: " + e.Message); return 1; }
    // Playing replays is work that can wait: on a machine that also serves, a burst of submissions comes first.
    try { System.Diagnostics.Process.GetCurrentProcess().PriorityClass = System.Diagnostics.ProcessPriorityClass.BelowNormal; }
    catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
    if (options.ExitWithParent)
        _ = Task.Run(() => { while (Console.In.Read() >= 0) { } stop.Cancel(); });
    await using (db)
        await new Verifier(new RunStore(db), options, Console.Out).RunAsync(stop.Token);
    return 0;
}

ServerHost host;
try { host = await ServerHost.StartAsync(options, Console.Out); }
catch (DatabaseException e) { Console.Error.WriteLine("Capsid.Server: " + e.Message); return 1; }
catch (IOException e) { Console.Error.WriteLine("Capsid.Server: cannot listen on " + options.Host + ":" + options.Port + " (" + e.Message + ")"); return 1; }
await using (host)
{
    Console.WriteLine("Capsid leaderboard server for v" + ReplayCheck.GameVersion + " on " + host.Database.Description +
        (host.Address != null ? ", serving " + host.Address : "") + ", " + options.Verifiers + " verifier processes");
    try { await Task.Delay(Timeout.Infinite, stop.Token); }
    catch (OperationCanceledException) { }
}
return 0;
