using System.Runtime.InteropServices;

namespace Capsid.Engine;

/// <summary>Who allocates in a frame: when <see cref="Enabled"/> (benchmarks), the loop measures the managed bytes
/// each component's per-frame and physics steps, first-frame steps, each routine step and each trigger contact
/// allocate, by component type, and what each engine system's frame steps allocate, by system type. Off, it costs the loop one flag test per call.</summary>
public static class AllocationTrace
{
    public enum Site : byte { Step, Routine, Trigger, Start, System }

    /// <summary>Bytes and allocating frames of one component type at one site.</summary>
    public sealed class Entry(Type type, Site site)
    {
        public Type Type { get; } = type;
        public Site Site { get; } = site;
        public long Bytes { get; internal set; }
        public int Frames { get; internal set; }
        internal long frameBytes;
    }

    private static readonly Dictionary<(Type, Site), Entry> entries = new(256);
    private static readonly List<Entry> touched = new(64);

    public static bool Enabled { get; set; }

    /// <summary>What the booking itself allocated since the last <see cref="Clear"/> (a type's first entry), so that
    /// a measure of the whole frame can leave it out: it is the trace's, not the game's.</summary>
    public static long OwnBytes { get; private set; }

    /// <summary>Every type and site that allocated since the last <see cref="Clear"/>.</summary>
    public static IEnumerable<Entry> Entries => entries.Values.Where(e => e.Bytes > 0);

    internal static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Books what was allocated since <paramref name="start"/> to <paramref name="owner"/>'s type.</summary>
    internal static void Add(object owner, Site site, long start)
    {
        long bytes = Now() - start;
        if (bytes <= 0) return;
        long own = Now();
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, (owner.GetType(), site), out _);
        entry ??= new Entry(owner.GetType(), site);
        if (entry.frameBytes == 0) touched.Add(entry);
        entry.frameBytes += bytes;
        OwnBytes += Now() - own;
    }

    /// <summary>Closes a frame: the types that allocated in it count one more allocating frame. <paramref name="each"/>,
    /// if given, hears each of them with its bytes in this frame.</summary>
    public static void EndFrame(Action<Entry, long>? each = null)
    {
        foreach (var e in touched)
        {
            each?.Invoke(e, e.frameBytes);
            e.Bytes += e.frameBytes;
            e.Frames++;
            e.frameBytes = 0;
        }
        touched.Clear();
    }

    public static void Clear()
    {
        entries.Clear();
        touched.Clear();
        OwnBytes = 0;
    }
}
