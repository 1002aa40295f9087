using System.Diagnostics;
using Capsid.Engine;

namespace Capsid.Bench;

/// <summary>Two of these bracket the physics world's step: the one ordered first notes the time, the one ordered
/// last adds it up.</summary>
public sealed class StepTimer(int order) : IEngineSystem
{
    private static long started;
    public long total;
    public int Order => order;

    public void FixedStep()
    {
        if (order < -100) started = Stopwatch.GetTimestamp();
        else total += Stopwatch.GetTimestamp() - started;
    }
}
