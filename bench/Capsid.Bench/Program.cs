using Capsid.Bench;

// Each benchmark is a case; with no argument every one runs.
var which = args.Length > 0 ? args[0] : "all";
bool all = which == "all";
bool ran = false;
if (all || which == "frame") { FrameLoopBench.Run(); ran = true; }
if (!ran)
{
    Console.Error.WriteLine("Unknown benchmark '" + which + "'. Cases: frame, all.");
    return 2;
}
return 0;
