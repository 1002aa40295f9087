using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Capsid.Engine;

namespace Capsid.Desktop;

/// <summary>Between scenes, the scene that was left is all garbage: it is collected as the next one starts (a load
/// already takes a few frames' time), rather than left to pile up game after game in a heap the collector grows
/// instead, and the C heap hands back the pages its freed blocks held (screen reads, textures, the replay's
/// compression), which glibc otherwise keeps in each thread's arena. Then the figures go to the log: process,
/// managed heap, textures.</summary>
public static partial class SceneMemory
{
    private static bool trimMissing;

    public static void SceneStarted(Scene scene, RaylibRenderer renderer, bool collect)
    {
        long start = Stopwatch.GetTimestamp();
        if (collect) Collect();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Info("Memory: scene " + scene.name + ", process " + Mb(Environment.WorkingSet) + " MB, managed heap " + Mb(GC.GetTotalMemory(false)) +
                 " MB (committed " + Mb(GC.GetGCMemoryInfo().TotalCommittedBytes) + " MB), textures " + renderer.TextureCount +
                 ", font sizes " + renderer.FontSizeCount + (collect ? "; collected in " + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms" : ""));
    }

    /// <summary>A full compacting collection, large objects included, then the C heap trimmed.</summary>
    public static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux() || trimMissing) return;
        try { MallocTrim(0); }
        // Another C library (musl) has no such call: its heap returns pages itself.
        catch (EntryPointNotFoundException) { trimMissing = true; }
        catch (DllNotFoundException) { trimMissing = true; }
    }

    private static long Mb(long bytes) => bytes / (1024 * 1024);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
