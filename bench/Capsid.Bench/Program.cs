using Capsid.Bench;
using Capsid.Engine;

// Benchmarks never touch the user's saves.
DataFolder.Override(Path.Combine(Path.GetTempPath(), "capsid-bench-" + Environment.ProcessId));

// Each benchmark is a case; with no argument every one runs.
var cases = new (string name, Action run)[]
{
    ("frame", FrameLoopBench.Run),
    ("physics", PhysicsBench.Run),
    ("pool", PoolBench.Run),
    ("combat", CombatBench.Run),
    ("botgame", BotGameBench.Run),
    ("audio", AudioMixBench.Run),
    ("draw", DrawBench.Run),
};
var which = args.Length > 0 ? args[0] : "all";
bool ran = false;
foreach (var (name, run) in cases)
{
    if (which != "all" && which != name) continue;
    run();
    ran = true;
}
if (!ran)
{
    Console.Error.WriteLine("Unknown benchmark '" + which + "'. Cases: " + string.Join(", ", cases.Select(c => c.name)) + ", all.");
    return 2;
}
return 0;
