namespace Capsid.Game.Tests;

/// <summary>The bytes the test's thread allocates in a window that must allocate nothing.</summary>
public static class ThreadAllocations
{
    /// <summary>The thread's count at the start of the window, after a blocking collection. Without it, on a loaded
    /// machine, a collection from before the window (the sounds and music are made on other threads, in large arrays)
    /// could still be under way in it, and the count moved by up to 8 KB inside code that allocates nothing (the
    /// mixer's loops, the limiter). After it, the count moves only for what the window itself allocates.</summary>
    public static long Start()
    {
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>What the thread allocated since <paramref name="start"/>.</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
