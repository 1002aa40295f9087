using System.Collections;
using System.Runtime.InteropServices;

namespace Capsid.Engine;

/// <summary>
/// Many short effects of one component (shakes, glides) stepped by one routine instead of a routine each: a run
/// takes its first step when it starts, then one a frame until its step says it is done. Runs live in a reused
/// list, so starting one allocates nothing once the list has grown. When the owner is switched off its routine
/// stops, and the runs it held are dropped at the next start.
/// </summary>
public sealed class SteppedRuns<T> where T : struct
{
    /// <summary>One frame of a run; false when it is done.</summary>
    public delegate bool Stepper(ref T run);

    private struct Entry
    {
        public T run;
        public int startFrame;
    }

    private readonly Component owner;
    private readonly Stepper step;
    private readonly List<Entry> entries;
    private Routine? runner;

    public SteppedRuns(Component owner, Stepper step, int capacity = 16)
    {
        this.owner = owner;
        this.step = step;
        entries = new List<Entry>(capacity);
    }

    /// <summary>Runs still going.</summary>
    public int Count => runner is { IsRunning: true } ? entries.Count : 0;

    public void Start(T run)
    {
        if (runner is not { IsRunning: true })
        {
            entries.Clear();
            runner = owner.StartCoroutine(Runner());
        }
        if (step(ref run)) entries.Add(new Entry { run = run, startFrame = Time.frameCount });
    }

    private IEnumerator Runner()
    {
        while (true)
        {
            yield return null;
            var span = CollectionsMarshal.AsSpan(entries);
            int kept = 0;
            for (int i = 0; i < span.Length; i++)
            {
                // A run started this frame has had its step.
                if (span[i].startFrame == Time.frameCount || step(ref span[i].run)) span[kept++] = span[i];
            }
            entries.RemoveRange(kept, entries.Count - kept);
        }
    }
}
