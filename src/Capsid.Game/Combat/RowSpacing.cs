using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.Combat;

/// <summary>Allies of one row steer alike, so held against a wall they would pile up into one shape: each one
/// that overlaps a row-mate drifts away from it, towards the field's middle when they sit on the same spot (the
/// later of the two gives way).</summary>
public static class RowSpacing
{
    /// <summary>Centre distance that row-mates keep, in widths of the ally's collider.</summary>
    public const float GapInWidths = 1.25f;
    /// <summary>How fast an overlapping ally drifts apart, in units per second.</summary>
    public const float DriftSpeed = 3f;
    /// <summary>Allies closer than this in height share a row.</summary>
    public const float RowHeight = 0.5f;

    public static void Keep(InputController self, ref Vector2 move)
    {
        var t = self.transform;
        var holder = t.parent;
        var ally = self.GetComponent<Ally>();
        if (holder == null || ally == null || !ally.IsAlive) return;
        float gap = MathF.Max(self.colliderSize.X, 0.5f) * GapInWidths;
        var p = t.position;
        float x = p.X + move.X;
        int mine = -1;
        for (int i = 0; i < holder.childCount; i++)
        {
            var other = holder.GetChild(i);
            if (other == t) { mine = i; continue; }
            if (!other.gameObject.activeSelf) continue;
            var o = other.position;
            if (MathF.Abs(o.Y - p.Y) > RowHeight) continue;
            float now = p.X - o.X, next = x - o.X;
            if (MathF.Abs(now) >= gap && MathF.Abs(next) >= gap) continue;
            var mate = other.gameObject.GetComponent<InputController>();
            if (mate == null || !mate.CanMove) continue;
            if (MathF.Abs(now) >= gap)
            {
                // Apart now: it comes no closer than the gap.
                x = o.X + MathF.Sign(now) * gap;
                continue;
            }
            float away;
            if (now != 0) away = MathF.Sign(now);
            else if (mine >= 0) continue; // the same spot: the earlier ally stays, the later one gives way
            else away = p.X > 0 ? -1 : 1;
            // Overlapping: no nearer, and a drift apart.
            if ((x - p.X) * away < 0) x = p.X;
            x += away * MathF.Min(gap - MathF.Abs(now), DriftSpeed * Time.deltaTime);
        }
        move.X = x - p.X;
        self.MoveClamp(ref move);
    }
}
