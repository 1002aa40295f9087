using System.Numerics;

namespace Capsid.Engine;

/// <summary>The physics world as an engine system. Once per physics step, after the components' own physics
/// step, it moves the rigid bodies, finds the overlapping collider pairs through the broadphase and reports
/// the contacts that started (<see cref="ITriggerEnter2D"/>) and ended (<see cref="ITriggerExit2D"/>).
/// Things move per frame, so a long frame could carry a shot clean through a thin border between two steps.
/// After a frame of more than one and a half fixed steps, each pair is also tested at the places steps of that
/// size would have found it, along the straight way each collider came since the last step: a pair that met
/// there, and was apart before, makes a contact though apart again at the step's end. New contacts of one
/// collider are reported in the order of those places (a shield plate before the body behind it), and within
/// one in pair order. After shorter frames nothing is added and nothing changes order.
/// Only colliders enabled on active objects are in the world. Nothing is allocated per step once warm.</summary>
public sealed class Physics2DWorld : IEngineSystem
{
    private struct Contact
    {
        public Collider2D a, b;
        public int idA, idB;
        public long key;
        /// <summary>At which of the places along the way since the last step the pair first touched (1 to
        /// <see cref="slices"/>, the last being where they are now).</summary>
        public int slice;
        public bool fresh;
    }

    private Collider2D[] colliders = new Collider2D[256];
    private ColliderShape[] shapes = new ColliderShape[256];
    private Vector2[] moves = new Vector2[256];
    private readonly List<int> fresh = new(64);
    private int colliderCount;
    private readonly List<Rigidbody2D> bodies = new(64);
    private BroadphaseGrid grid = new();
    private List<Contact> previous = new(256);
    private List<Contact> current = new(256);
    private HashSet<long> previousKeys = new(256);
    private HashSet<long> currentKeys = new(256);
    private int nextContactId;
    // The longest frame since the last step, in fixed steps, rounded: one for frames up to one and a half steps,
    // whatever their number, so that short and slightly uneven frames are tested only where the step leaves the
    // colliders (a shot moves less than a plate's width in that time); several after a long one.
    private int slices = 1;
    private const int MostSlices = 64;
    private float longestFrame;

    public int Order => -100;

    public int ColliderCount => colliderCount;
    /// <summary>Overlapping pairs found by the last step.</summary>
    public int ContactCount => current.Count;
    /// <summary>Pairs the broadphase handed to the exact tests in the last step.</summary>
    public int CandidatePairCount => grid.pairCount;

    internal int Count => colliderCount;
    internal Collider2D ColliderAt(int i) => colliders[i];

    internal void Register(Collider2D c)
    {
        if (c.worldIndex >= 0) return;
        if (colliderCount == colliders.Length)
        {
            Array.Resize(ref colliders, colliderCount * 2);
            Array.Resize(ref shapes, colliderCount * 2);
            Array.Resize(ref moves, colliderCount * 2);
        }
        c.contactId = ++nextContactId;
        c.sweepKnown = false;
        c.worldIndex = colliderCount;
        colliders[colliderCount++] = c;
    }

    internal void Unregister(Collider2D c)
    {
        int i = c.worldIndex;
        if (i < 0) return;
        int last = --colliderCount;
        if (i != last)
        {
            colliders[i] = colliders[last];
            colliders[i].worldIndex = i;
        }
        colliders[last] = null!;
        c.worldIndex = -1;
    }

    internal void Register(Rigidbody2D b)
    {
        if (b.bodyIndex >= 0) return;
        b.bodyIndex = bodies.Count;
        bodies.Add(b);
    }

    internal void Unregister(Rigidbody2D b)
    {
        int i = b.bodyIndex;
        if (i < 0) return;
        int last = bodies.Count - 1;
        if (i != last)
        {
            bodies[i] = bodies[last];
            bodies[i].bodyIndex = i;
        }
        bodies.RemoveAt(last);
        b.bodyIndex = -1;
    }

    public void FixedStep()
    {
        float dt = Time.fixedDeltaTime;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt);
        FindContacts();
        ReportContacts();
    }

    /// <summary>Notes how far this frame's per-frame steps moved things, for the next physics step.</summary>
    public void FrameEnd() => longestFrame = MathF.Max(longestFrame, Time.deltaTime);

    private void FindContacts()
    {
        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        current.Clear();
        currentKeys.Clear();

        slices = Math.Clamp((int)MathF.Floor(longestFrame / Time.fixedDeltaTime + 0.5f), 1, MostSlices);
        longestFrame = 0;

        int n = colliderCount;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            c.ComputeShape(out shapes[i]);
            ref var s = ref shapes[i];
            var move = c.sweepKnown ? s.center - c.sweepFrom : Vector2.Zero;
            moves[i] = move;
            c.sweepFrom = s.center;
            c.sweepKnown = true;
            if (move == Vector2.Zero || slices == 1) continue;
            // The broadphase sees the whole way since the last step.
            s.min = Vector2.Min(s.min, s.min - move);
            s.max = Vector2.Max(s.max, s.max - move);
        }
        grid.Build(shapes, n, Physics2D.gridCellSize);

        var pa = grid.pairA;
        var pb = grid.pairB;
        for (int p = 0; p < grid.pairCount; p++)
        {
            var a = colliders[pa[p]];
            var b = colliders[pb[p]];
            if (a.gameObject == b.gameObject) continue;
            if (!a.isTrigger && !b.isTrigger) continue;
            if (!Physics2D.LayersCollide(a.gameObject.layer, b.gameObject.layer)) continue;
            ref readonly var sa = ref shapes[pa[p]];
            ref readonly var sb = ref shapes[pb[p]];
            bool touching = Collisions2D.Overlap(sa, sb);
            var d = moves[pa[p]] - moves[pb[p]];
            bool swept = slices > 1 && d != Vector2.Zero;
            if (!touching && !swept) continue;
            if (a.contactId > b.contactId) (a, b) = (b, a);
            long key = ((long)a.contactId << 32) | (uint)b.contactId;
            bool wasTouching = previousKeys.Contains(key);
            int slice = slices;
            if (!touching)
            {
                // Apart now: a contact only when they met on the way, coming from apart.
                if (wasTouching || (slice = FirstMeeting(sa, sb, d)) == 0) continue;
            }
            else if (!wasTouching && swept)
            {
                int met = FirstMeeting(sa, sb, d);
                if (met > 0) slice = met;
            }
            current.Add(new Contact { a = a, b = b, idA = a.contactId, idB = b.contactId, key = key, slice = slice, fresh = !wasTouching });
            currentKeys.Add(key);
        }
    }

    /// <summary>The first of the places before the last (1 to <see cref="slices"/> - 1) where <paramref name="a"/>,
    /// coming along <paramref name="d"/> relative to <paramref name="b"/>, touched it; 0 for none.</summary>
    private int FirstMeeting(in ColliderShape a, in ColliderShape b, Vector2 d)
    {
        var at = a;
        for (int m = 1; m < slices; m++)
        {
            at.center = a.center - d * (1 - m / (float)slices);
            if (Collisions2D.Overlap(at, b)) return m;
        }
        return 0;
    }

    private void ReportContacts()
    {
        // Handlers may switch colliders on and off; every delivery checks that its receiver is still live.
        for (int i = 0; i < previous.Count; i++)
        {
            var c = previous[i];
            if (c.key == 0 || currentKeys.Contains(c.key)) continue;
            DeliverExit(c.a, c.idA, c.b);
            DeliverExit(c.b, c.idB, c.a);
        }
        fresh.Clear();
        for (int i = 0; i < current.Count; i++) if (current[i].fresh) fresh.Add(i);
        for (int f = 0; f < fresh.Count; f++) ReportNew(f);
    }

    /// <summary>Reports the new contact at <paramref name="f"/> of <see cref="fresh"/>, after the new contacts of either
    /// of its colliders that happened earlier in the step.</summary>
    private void ReportNew(int f)
    {
        int i = fresh[f];
        if (i < 0) return;
        // After a short frame every contact is at the one place: pair order as it stands.
        while (slices > 1)
        {
            var c = current[i];
            int first = -1;
            int firstSlice = c.slice;
            for (int g = 0; g < fresh.Count; g++)
            {
                int j = fresh[g];
                if (j < 0 || j == i) continue;
                var o = current[j];
                if (o.slice < firstSlice && (o.idA == c.idA || o.idA == c.idB || o.idB == c.idA || o.idB == c.idB))
                {
                    first = g;
                    firstSlice = o.slice;
                }
            }
            if (first < 0) break;
            ReportNew(first);
        }
        fresh[f] = -1;
        var contact = current[i];
        // A collider switched off by an earlier handler in this step makes no new contacts.
        if (!Live(contact.a, contact.idA) || !Live(contact.b, contact.idB))
        {
            // Never reported, so it must not end with an exit either.
            currentKeys.Remove(contact.key);
            contact.key = 0;
            current[i] = contact;
            return;
        }
        DeliverEnter(contact.a, contact.idA, contact.b);
        DeliverEnter(contact.b, contact.idB, contact.a);
    }

    private static bool Live(Collider2D c, int id) => c.worldIndex >= 0 && c.contactId == id;

    private static void DeliverEnter(Collider2D self, int id, Collider2D other)
    {
        if (!Live(self, id)) return;
        var go = self.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.GetComponentAt(i);
            if (comp is not ITriggerEnter2D handler || !comp.isActiveAndEnabled) continue;
            long start = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            handler.OnTriggerEnter2D(other);
            if (AllocationTrace.Enabled) AllocationTrace.Add(comp, AllocationTrace.Site.Trigger, start);
        }
    }

    private static void DeliverExit(Collider2D self, int id, Collider2D other)
    {
        if (!Live(self, id)) return;
        var go = self.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.GetComponentAt(i);
            if (comp is ITriggerExit2D handler && comp.isActiveAndEnabled) handler.OnTriggerExit2D(other);
        }
    }

    public void Reset()
    {
        for (int i = 0; i < colliderCount; i++) colliders[i].worldIndex = -1;
        Array.Clear(colliders, 0, colliderCount);
        colliderCount = 0;
        // Scratch of the last frames: back to a first run's, in room and content.
        if (colliders.Length != 256) colliders = new Collider2D[256];
        shapes = new ColliderShape[colliders.Length];
        moves = new Vector2[colliders.Length];
        grid = new BroadphaseGrid();
        foreach (var b in bodies) b.bodyIndex = -1;
        bodies.Clear();
        previous.Clear();
        current.Clear();
        fresh.Clear();
        longestFrame = 0;
        slices = 1;
        nextContactId = 0;
        previousKeys.Clear();
        currentKeys.Clear();
        Physics2D.OnWorldReset(this);
    }
}
