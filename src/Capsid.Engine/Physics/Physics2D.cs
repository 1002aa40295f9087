using System.Numerics;

namespace Capsid.Engine;

/// <summary>The 2D physics settings (gravity, the layer collision matrix, the broadphase cell size) and the
/// queries against the colliders that are enabled on active objects. Settings go back to their defaults when
/// the loop is reset.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    private static readonly Physics2DWorld world = new();
    private static bool registered;
    private static readonly int[] collisionMasks = NewMatrix();
    private static float cellSize = 1f;
    private static RaycastHit2D[] castBuffer = new RaycastHit2D[16];
    private static readonly List<RaycastHit2D> castList = new(16);

    // Before the gravity it starts: static fields are set in the order they are written.
    private static readonly Vector2 DefaultGravity = new(0, -9.81f);
    private static Vector2 gravityValue = DefaultGravity;

    internal static Physics2DWorld World => world;

    /// <summary>Registers the physics world with the loop if it is not yet (first collider, body or setting after
    /// start-up or a loop reset).</summary>
    public static Physics2DWorld EnsureWorld()
    {
        if (!registered)
        {
            registered = true;
            Loop.AddSystem(world);
        }
        return world;
    }

    public static Vector2 gravity
    {
        get => gravityValue;
        set { EnsureWorld(); gravityValue = value; }
    }

    /// <summary>Side of the broadphase's grid cells in world units; about twice the size of a common collider.</summary>
    public static float gridCellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive.");
            EnsureWorld();
            cellSize = value;
        }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        LayerMask.CheckLayer(layer1);
        LayerMask.CheckLayer(layer2);
        EnsureWorld();
        if (ignore)
        {
            collisionMasks[layer1] &= ~(1 << layer2);
            collisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            collisionMasks[layer1] |= 1 << layer2;
            collisionMasks[layer2] |= 1 << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        LayerMask.CheckLayer(layer1);
        LayerMask.CheckLayer(layer2);
        return !LayersCollide(layer1, layer2);
    }

    internal static bool LayersCollide(int a, int b) => (collisionMasks[a] & (1 << b)) != 0;

    /// <summary>Sweeps a circle from <paramref name="origin"/> along <paramref name="direction"/> over
    /// <paramref name="distance"/> and puts every collider on <paramref name="layerMask"/> it touches into
    /// <paramref name="results"/> (cleared first), nearest first. Colliders overlapping at the start have
    /// distance 0. Returns the number of hits.</summary>
    public static int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        float len = direction.Length();
        var dir = len > 1e-12f ? direction / len : Vector2.Zero;
        if (len <= 1e-12f || !(distance > 0)) distance = 0;
        radius = MathF.Max(radius, 0);
        var end = origin + dir * (float.IsPositiveInfinity(distance) ? 1e9f : distance);
        var sweepMin = Vector2.Min(origin, end) - new Vector2(radius);
        var sweepMax = Vector2.Max(origin, end) + new Vector2(radius);

        for (int i = 0; i < world.Count; i++)
        {
            var c = world.ColliderAt(i);
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            c.ComputeShape(out var s);
            if (s.min.X > sweepMax.X || s.max.X < sweepMin.X || s.min.Y > sweepMax.Y || s.max.Y < sweepMin.Y) continue;
            if (!Collisions2D.CircleCast(origin, radius, dir, distance, s, out float t, out var point, out var normal)) continue;
            var hit = new RaycastHit2D
            {
                collider = c,
                point = point,
                normal = normal,
                distance = t,
                fraction = distance > 0 && !float.IsPositiveInfinity(distance) ? t / distance : 0,
                centroid = origin + dir * t,
            };
            // Insertion keeps equal distances in world order; hit lists are short.
            int at = results.Count;
            while (at > 0 && results[at - 1].distance > t) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }

    /// <summary>As the list form, into a buffer reused by every call: the span is valid until the next cast.</summary>
    public static ReadOnlySpan<RaycastHit2D> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        int n = CircleCastAll(origin, radius, direction, distance, layerMask, castList);
        if (castBuffer.Length < n) castBuffer = new RaycastHit2D[Math.Max(n, castBuffer.Length * 2)];
        castList.CopyTo(castBuffer);
        return new ReadOnlySpan<RaycastHit2D>(castBuffer, 0, n);
    }

    /// <summary>The nearest hit of the sweep, or an empty hit (false) when nothing is touched.</summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        var hits = CircleCastAll(origin, radius, direction, distance, layerMask);
        return hits.Length > 0 ? hits[0] : default;
    }

    /// <summary>The first collider on <paramref name="layerMask"/> overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var probe = ColliderShape.Circle(point, MathF.Max(radius, 0));
        for (int i = 0; i < world.Count; i++)
        {
            var c = world.ColliderAt(i);
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            c.ComputeShape(out var s);
            if (probe.AabbOverlaps(s) && Collisions2D.Overlap(probe, s)) return c;
        }
        return null;
    }

    /// <summary>Puts every collider on <paramref name="layerMask"/> overlapping the circle into
    /// <paramref name="results"/> (cleared first) and returns their number.</summary>
    public static int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        var probe = ColliderShape.Circle(point, MathF.Max(radius, 0));
        for (int i = 0; i < world.Count; i++)
        {
            var c = world.ColliderAt(i);
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            c.ComputeShape(out var s);
            if (probe.AabbOverlaps(s) && Collisions2D.Overlap(probe, s)) results.Add(c);
        }
        return results.Count;
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => OverlapCircle(point, 0, layerMask);

    private static int[] NewMatrix()
    {
        var m = new int[LayerMask.LayerCount];
        Array.Fill(m, ~0);
        return m;
    }

    internal static void OnWorldReset(Physics2DWorld w)
    {
        registered = false;
        Array.Fill(collisionMasks, ~0);
        gravityValue = DefaultGravity;
        cellSize = 1f;
        LayerMask.ResetNames();
    }
}
