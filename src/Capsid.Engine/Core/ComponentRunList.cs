namespace Capsid.Engine;

/// <summary>The components that have one per-frame hook, kept in execution order. Adds and removes during a
/// pass are safe: removal leaves a hole that is closed after the pass, additions join after the pass.</summary>
internal sealed class ComponentRunList
{
    public enum Hook { Update, LateUpdate, FixedUpdate }

    private readonly Hook hook;
    // The busiest bot games stepped over 256 components at once: room for four times that up front, so that the
    // list doesn't grow in the middle of play.
    public const int StartingRoom = 1024;

    private Component?[] items = new Component?[StartingRoom];
    private int count;
    private int holes;
    private int passDepth;
    // A wave's formation switches on a dozen objects in one per-frame step, and a death animation an explosion's
    // particles in the first pass of a rarely used hook: room for many up front, so that neither grows it in play.
    private readonly List<Component> pendingAdds = new(256);

    public ComponentRunList(Hook hook) { this.hook = hook; }

    public int Count => count - holes + pendingAdds.Count;

    private ref int Slot(Component c)
    {
        switch (hook)
        {
            case Hook.Update: return ref c.updateSlot;
            case Hook.LateUpdate: return ref c.lateUpdateSlot;
            default: return ref c.fixedUpdateSlot;
        }
    }

    public void Add(Component c)
    {
        if (Slot(c) != -1) return;
        if (passDepth > 0)
        {
            Slot(c) = -2; // pending
            pendingAdds.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot == -1) return;
        if (slot == -2)
        {
            pendingAdds.Remove(c);
            slot = -1;
            return;
        }
        items[slot] = null;
        slot = -1;
        holes++;
        // Compacting on every removal made mass removals (bullets spent in a physics step) quadratic; holes are
        // skipped by runs and squeezed out after each pass or once they are half the list.
        if (passDepth == 0 && holes * 2 > count) Compact();
    }

    public void Run()
    {
        passDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null) continue;
                long start = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
                switch (hook)
                {
                    case Hook.Update: c.CallUpdate(); break;
                    case Hook.LateUpdate: c.CallLateUpdate(); break;
                    default: c.CallFixedUpdate(); break;
                }
                if (AllocationTrace.Enabled) AllocationTrace.Add(c, AllocationTrace.Site.Step, start);
            }
        }
        finally
        {
            passDepth--;
            if (passDepth == 0) Settle();
        }
    }

    private void Settle()
    {
        if (holes > 0) Compact();
        if (pendingAdds.Count == 0) return;
        for (int i = 0; i < pendingAdds.Count; i++)
        {
            var c = pendingAdds[i];
            Slot(c) = -1;
            Insert(c);
        }
        pendingAdds.Clear();
    }

    private static bool Before(Component a, Component b) =>
        a.TypeInfo.Order < b.TypeInfo.Order || (a.TypeInfo.Order == b.TypeInfo.Order && a.enableSequence < b.enableSequence);

    private void Insert(Component c)
    {
        if (count == items.Length) Compact();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        int pos = count;
        while (pos > 0 && (items[pos - 1] == null || Before(c, items[pos - 1]!))) pos--;
        for (int i = count; i > pos; i--)
        {
            items[i] = items[i - 1];
            if (items[i] != null) Slot(items[i]!) = i;
        }
        items[pos] = c;
        Slot(c) = pos;
        count++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) if (items[i] != null) Slot(items[i]!) = -1;
        foreach (var c in pendingAdds) Slot(c) = -1;
        Array.Clear(items);
        count = 0;
        holes = 0;
        pendingAdds.Clear();
    }
}
