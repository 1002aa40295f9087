using System.Numerics;

namespace Capsid.Engine;

/// <summary>Exact overlap tests between world shapes. Touching counts as overlapping.</summary>
internal static class Collisions2D
{
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (!a.isBox)
            return b.isBox ? CircleBox(a.center, a.radius, b) : CircleCircle(a.center, a.radius, b.center, b.radius);
        return b.isBox ? BoxBox(a, b) : CircleBox(b.center, b.radius, a);
    }

    public static bool CircleCircle(Vector2 c1, float r1, Vector2 c2, float r2)
    {
        float r = r1 + r2;
        return Vector2.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool CircleBox(Vector2 c, float r, in ColliderShape box)
    {
        var p = box.ToLocal(c);
        var q = Vector2.Clamp(p, -box.half, box.half);
        return Vector2.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>Separating axis test over the two boxes' four edge directions.</summary>
    public static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        var d = b.center - a.center;
        return !Separated(a, b, d, a.axisX) && !Separated(a, b, d, a.axisY)
            && !Separated(a, b, d, b.axisX) && !Separated(a, b, d, b.axisY);
    }

    private static bool Separated(in ColliderShape a, in ColliderShape b, Vector2 d, Vector2 axis)
    {
        float ra = a.half.X * MathF.Abs(Vector2.Dot(a.axisX, axis)) + a.half.Y * MathF.Abs(Vector2.Dot(a.axisY, axis));
        float rb = b.half.X * MathF.Abs(Vector2.Dot(b.axisX, axis)) + b.half.Y * MathF.Abs(Vector2.Dot(b.axisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    public static bool ContainsPoint(in ColliderShape s, Vector2 p)
    {
        if (!s.isBox) return Vector2.DistanceSquared(p, s.center) <= s.radius * s.radius;
        var l = s.ToLocal(p);
        return MathF.Abs(l.X) <= s.half.X && MathF.Abs(l.Y) <= s.half.Y;
    }

    /// <summary>Sweeps a circle from <paramref name="origin"/> along the unit <paramref name="dir"/> and returns the
    /// travel at first contact with <paramref name="s"/> (0 when it starts overlapping), or false.</summary>
    public static bool CircleCast(Vector2 origin, float radius, Vector2 dir, float maxDistance, in ColliderShape s,
        out float t, out Vector2 point, out Vector2 normal)
    {
        point = default;
        normal = default;
        if (!s.isBox)
        {
            if (!RayCircle(origin, dir, s.center, radius + s.radius, out t) || t > maxDistance) return false;
            var centroid = origin + dir * t;
            normal = SafeNormal(centroid - s.center, -dir);
            point = s.center + normal * s.radius;
            return true;
        }

        var o = s.ToLocal(origin);
        var d = s.DirectionToLocal(dir);
        var h = s.half;
        var nearest = Vector2.Clamp(o, -h, h);
        if (Vector2.DistanceSquared(o, nearest) <= radius * radius) t = 0;
        else
        {
            // The box grown by the radius has flat sides and round corners: two slabs and four circles.
            t = float.PositiveInfinity;
            if (RayBox(o, d, new Vector2(h.X + radius, h.Y), out float t1)) t = MathF.Min(t, t1);
            if (RayBox(o, d, new Vector2(h.X, h.Y + radius), out float t2)) t = MathF.Min(t, t2);
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector2((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y);
                if (RayCircle(o, d, corner, radius, out float tc)) t = MathF.Min(t, tc);
            }
            if (float.IsPositiveInfinity(t) || t > maxDistance) return false;
        }
        var c = o + d * t;
        var q = Vector2.Clamp(c, -h, h);
        var localNormal = SafeNormal(c - q, -d);
        point = s.ToWorld(q);
        normal = s.DirectionToWorld(localNormal);
        return true;
    }

    private static Vector2 SafeNormal(Vector2 v, Vector2 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    /// <summary>Smallest t ≥ 0 where origin + dir·t meets the circle; 0 when the origin is inside.</summary>
    private static bool RayCircle(Vector2 origin, Vector2 dir, Vector2 center, float r, out float t)
    {
        var m = origin - center;
        float c = Vector2.Dot(m, m) - r * r;
        t = 0;
        if (c <= 0) return true;
        float b = Vector2.Dot(m, dir);
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        return true;
    }

    /// <summary>Slab test against the axis-aligned box of half size <paramref name="h"/> at the origin.</summary>
    private static bool RayBox(Vector2 o, Vector2 d, Vector2 h, out float t)
    {
        float tMin = 0, tMax = float.PositiveInfinity;
        t = 0;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, ha = axis == 0 ? h.X : h.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float inv = 1f / da;
            float a = (-ha - oa) * inv, b = (ha - oa) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > tMin) tMin = a;
            if (b < tMax) tMax = b;
            if (tMin > tMax) return false;
        }
        t = tMin;
        return true;
    }
}
