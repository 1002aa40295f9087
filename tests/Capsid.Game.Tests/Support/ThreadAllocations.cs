namespace Capsid.Game.Tests;

/// <summary>The bytes the test's thread allocates in a window that must allocate nothing.</summary>
public static class ThreadAllocations
{
    /// <summary>The thread's count at the start of the window, after a blocking collection. Without it, on a loaded
    /// machine and more often with collections running on other threads, the count jumped by up to 8 KB at a random
    /// moment of the window, inside code that allocates nothing (the mixer's loops, the limiter, a fixed step). The
    /// collection leaves the thread no half-used allocation block; after it the count moves only for what the window
    /// itself allocates.</summary>
    public static long Start()
    {
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>What the thread allocated since <paramref name="start"/>.</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
