using System.Collections;

namespace Capsid.Engine;

/// <summary>A running resumable routine: a C# iterator whose yields are waits. Yield null for the next frame,
/// a wait object, another iterator (run to its end) or a <see cref="Routine"/> (wait for it to finish).</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Routine? awaited;
    internal int lastStepFrame = -1;

    internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, FixedStep, Until, While, OtherRoutine }

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;
    public Component Owner => owner;

    /// <summary>Yielded by a routine made with <see cref="Component.MakeRoutine"/>: it stops here, keeps its place,
    /// and goes on from it when <see cref="Component.StartCoroutine(Routine)"/> wakes it again.</summary>
    public static readonly object Sleep = new();
}

/// <summary>Steps every running routine once per frame after the per-frame step, and once after each physics
/// step for those waiting on it. Routines stop when their object is deactivated or destroyed.</summary>
public static class Routines
{
    private static readonly List<Routine> running = new();
    private static readonly Dictionary<GameObject, int> perObject = new();
    private static int passDepth;

    public static int Count => running.Count;

    internal static Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Warning("Coroutine couldn't be started because the game object '" + owner.gameObject.name + "' is inactive!");
            var dead = new Routine(owner, body) { IsRunning = false };
            return dead;
        }
        var r = new Routine(owner, body);
        running.Add(r);
        perObject[owner.gameObject] = perObject.GetValueOrDefault(owner.gameObject) + 1;
        Advance(r);
        return r;
    }

    internal static void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        var go = r.owner.gameObject;
        if (perObject.TryGetValue(go, out var n))
        {
            if (n <= 1) perObject.Remove(go); else perObject[go] = n - 1;
        }
        if (passDepth == 0) running.Remove(r);
    }

    internal static void StopAll(Component owner)
    {
        if (!perObject.ContainsKey(owner.gameObject)) return;
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) Stop(running[i]);
    }

    internal static void StopAllForObject(GameObject obj)
    {
        if (!perObject.ContainsKey(obj)) return;
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].IsRunning && running[i].owner.gameObject == obj) Stop(running[i]);
    }

    private static readonly Routine GivenUp = new(null!, Array.Empty<object>().GetEnumerator()) { IsRunning = false };

    /// <summary>A routine made now, not running until <see cref="Wake"/>.</summary>
    internal static Routine Make(Component owner, IEnumerator body) => new(owner, body) { IsRunning = false };

    /// <summary>Wakes a made or sleeping routine as <see cref="Start"/> starts a new one: at the end of the running
    /// list, run at once up to its next wait. A routine already running, or one that ran to its end, is left as it is.</summary>
    internal static void Wake(Routine r)
    {
        if (r.IsRunning || r.stack.Count == 0) return;
        var owner = r.owner;
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Warning("Coroutine couldn't be started because the game object '" + owner.gameObject.name + "' is inactive!");
            return;
        }
        // Stopped in the middle of this pass, it still holds its old place until the pass ends: that place is
        // given up rather than removed, so that the pass's walk through the list stays in step.
        if (passDepth > 0)
        {
            int at = running.IndexOf(r);
            if (at >= 0) running[at] = GivenUp;
        }
        r.IsRunning = true;
        running.Add(r);
        perObject[owner.gameObject] = perObject.GetValueOrDefault(owner.gameObject) + 1;
        Advance(r);
    }

    /// <summary>Runs the routine until its next wait.</summary>
    private static void Advance(Routine r)
    {
        // Started between frames, a routine's next-frame wait ends in the coming frame.
        r.lastStepFrame = Loop.InFrame ? Time.frameCount : Time.frameCount - 1;
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            if (!top.MoveNext())
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            var current = top.Current;
            if (current == Routine.Sleep)
            {
                Stop(r);
                return;
            }
            switch (current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.ScaledSeconds;
                    r.resumeAt = Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.wait = Routine.WaitKind.RealSeconds;
                    r.resumeAt = Time.unscaledTime + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.FixedStep;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    r.wait = Routine.WaitKind.Until;
                    r.condition = w.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.wait = Routine.WaitKind.While;
                    r.condition = w.Condition;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.wait = Routine.WaitKind.OtherRoutine;
                    r.awaited = other;
                    return;
                default:
                    r.wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private static bool Ready(Routine r) => r.wait switch
    {
        Routine.WaitKind.NextFrame => r.lastStepFrame < Time.frameCount,
        Routine.WaitKind.ScaledSeconds => Time.timeAsDouble >= r.resumeAt - 1e-9,
        Routine.WaitKind.RealSeconds => Time.unscaledTime >= r.resumeAt - 1e-6,
        Routine.WaitKind.Until => r.condition!(),
        Routine.WaitKind.While => !r.condition!(),
        Routine.WaitKind.OtherRoutine => !r.awaited!.IsRunning,
        _ => false,
    };

    internal static void StepFrame() => Pass(fixedStep: false);

    internal static void StepFixed() => Pass(fixedStep: true);

    private static void Pass(bool fixedStep)
    {
        passDepth++;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n && i < running.Count; i++)
            {
                var r = running[i];
                if (!r.IsRunning) continue;
                bool ready = fixedStep ? r.wait == Routine.WaitKind.FixedStep : r.wait != Routine.WaitKind.FixedStep && Ready(r);
                if (!ready) continue;
                long start = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
                Advance(r);
                if (AllocationTrace.Enabled) AllocationTrace.Add(r.Owner, AllocationTrace.Site.Routine, start);
            }
        }
        finally
        {
            passDepth--;
        }
        if (passDepth == 0) running.RemoveAll(static r => !r.IsRunning);
    }

    internal static void Reset()
    {
        running.Clear();
        perObject.Clear();
        passDepth = 0;
    }
}
