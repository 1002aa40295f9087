using Capsid.Bench;
using Capsid.Engine;

// Benchmarks never touch the user's saves (through the environment, which outlives each bench's engine reset).
Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", Path.Combine(Path.GetTempPath(), "capsid-bench-" + Environment.ProcessId));

// One seed of the difficulty case, run in a child process of its own.
if (args.Length > 0 && args[0] == "difficulty-seed") return DifficultyBench.RunChild(args);
// The draw case's first start, in a window of its own.
if (args.Length > 0 && args[0] == "draw-first-start") return DrawBench.RunFirstStart();
// One size of the draw case for a profiler.
if (args.Length > 0 && args[0] == "draw-loop") return DrawBench.RunLoop(args);

BotGameOptions? botGame = null;
if (args.Length > 0 && args[0] == "botgame")
{
    botGame = BotGameOptions.Parse(args, out string? error);
    if (botGame == null)
    {
        Console.Error.WriteLine("botgame: " + error);
        return 2;
    }
}

int soakMinutes = SoakBench.DefaultMinutes;
if (args.Length > 0 && args[0] == "soak")
{
    var parsed = SoakBench.ParseMinutes(args, out string? error);
    if (parsed == null)
    {
        Console.Error.WriteLine("soak: " + error);
        return 2;
    }
    soakMinutes = parsed.Value;
}

// Each benchmark is a case; with no argument every one runs ("difficulty" and "soak" take minutes, "window-sleep",
// "startup" and "soak" need a display, "server" starts processes and a PostgreSQL cluster: they run only by name).
var cases = new (string name, Action run)[]
{
    ("frame", FrameLoopBench.Run),
    ("physics", PhysicsBench.Run),
    ("pool", PoolBench.Run),
    ("combat", CombatBench.Run),
    ("botgame", () => BotGameBench.Run(botGame?.ListFrames ?? false, botGame?.Seed ?? BotGameBench.DefaultSeed, botGame?.Games ?? BotGameBench.DefaultGames)),
    ("gameover", GameOverPanelBench.Run),
    ("demo", DemoBench.Run),
    ("audio", AudioMixBench.Run),
    ("draw", DrawBench.Run),
    ("difficulty", DifficultyBench.Run),
    ("window-sleep", WindowSleepBench.Run),
    ("startup", StartupBench.Run),
    ("saves", HostileSavesBench.Run),
    ("soak", () => SoakBench.Run(soakMinutes)),
    ("server", ServerBench.Run),
};
var which = args.Length > 0 ? args[0] : "all";
bool ran = false;
foreach (var (name, run) in cases)
{
    if (which != name && (which != "all" || name is "difficulty" or "window-sleep" or "startup" or "soak" or "server")) continue;
    run();
    ran = true;
}
if (!ran)
{
    Console.Error.WriteLine("Unknown benchmark '" + which + "'. Cases: " + string.Join(", ", cases.Select(c => c.name)) + ", all.");
    return 2;
}
return 0;
