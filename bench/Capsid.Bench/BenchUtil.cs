using System.Diagnostics;

namespace Capsid.Bench;

public static class BenchUtil
{
    /// <summary>Milliseconds and bytes allocated per call of <paramref name="frame"/> over <paramref name="frames"/> calls.</summary>
    public static (double msMedian, double msWorst, double bytesPerFrame) Measure(int frames, Action frame)
    {
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        return (times[frames / 2], times[^1], (after - before) / (double)frames);
    }
}
