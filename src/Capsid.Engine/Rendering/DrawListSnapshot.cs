using System.Numerics;

namespace Capsid.Engine;

/// <summary>A copy of a frame's commands in drawing order, to tell whether a later frame would look the same:
/// a host skips drawing a still screen. Movement under <see cref="Slack"/> pixels doesn't count (a paused game
/// creeps at a thousandth of its speed, a menu's backdrop drifts a few pixels a second); colours count to the 8-bit step the screen shows. Copying doesn't
/// allocate once the copy has grown to the busiest frame seen (commands and characters).</summary>
public sealed class DrawListSnapshot
{
    public const float Slack = 0.5f;

    private DrawCommand[] commands = new DrawCommand[1024];
    // The copied commands' characters: a label rewrites its own in place when its number changes.
    private char[] chars = new char[1024];
    private Color background;
    // The list's static layer, when it has one: what is drawn under the list counts as well.
    private DrawListSnapshot? layer;
    private bool hasLayer;

    /// <summary>Commands held; -1 before the first copy, so that anything differs from nothing.</summary>
    public int Count { get; private set; } = -1;

    public void CopyFrom(DrawList list)
    {
        if (commands.Length < list.Count) commands = new DrawCommand[Math.Max(list.Count, commands.Length * 2)];
        int used = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref commands[i];
            c = list[i];
            if (c.Text.IsEmpty) continue;
            var text = c.Text.Span;
            // Commands copied before a growth keep the old array, which still holds their characters.
            if (chars.Length - used < text.Length) chars = new char[Math.Max(used + text.Length, chars.Length * 2)];
            text.CopyTo(chars.AsSpan(used));
            c.Text = chars.AsMemory(used, text.Length);
            used += text.Length;
        }
        Count = list.Count;
        background = list.Background;
        hasLayer = list.StaticLayer != null;
        if (hasLayer) (layer ??= new DrawListSnapshot()).CopyFrom(list.StaticLayer!);
    }

    /// <summary>Whether <paramref name="list"/> would draw what the copy draws.</summary>
    public bool Matches(DrawList list)
    {
        if (Count != list.Count || !SameColor(background, list.Background)) return false;
        if (hasLayer != (list.StaticLayer != null)) return false;
        if (hasLayer && !layer!.Matches(list.StaticLayer!)) return false;
        for (int i = 0; i < Count; i++)
            if (!Same(ref commands[i], ref list[i])) return false;
        return true;
    }

    /// <summary>Whether <paramref name="list"/> would draw what the copy draws moved by <paramref name="shift"/>
    /// pixels, every command alike (a shaking camera).</summary>
    public bool MatchesMoved(DrawList list, Vector2 shift)
    {
        if (Count != list.Count || !SameColor(background, list.Background)) return false;
        for (int i = 0; i < Count; i++)
        {
            ref var b = ref list[i];
            var moved = commands[i];
            moved.A += shift;
            // B and C are points only for these; for the rest B is a size.
            if (moved.Kind is DrawKind.Line or DrawKind.Triangle or DrawKind.ClipBegin) moved.B += shift;
            if (moved.Kind == DrawKind.Triangle) moved.C += shift;
            if (!Same(ref moved, ref b)) return false;
        }
        return true;
    }

    /// <summary>Where the first command moved to since the copy (none when either has no commands).</summary>
    public Vector2 FirstMove(DrawList list) => Count > 0 && list.Count > 0 ? list[0].A - commands[0].A : Vector2.Zero;

    private static bool Same(ref DrawCommand a, ref DrawCommand b) =>
        a.Kind == b.Kind && Near(a.A, b.A) && Near(a.B, b.B) && Near(a.C, b.C)
        && Near(a.Radius, b.Radius) && Near(a.Radius2, b.Radius2) && Near(a.Rotation, b.Rotation)
        && Near(a.Thickness, b.Thickness) && Near(a.StartAngle, b.StartAngle) && Near(a.EndAngle, b.EndAngle)
        && a.Sides == b.Sides && SameColor(a.Color, b.Color) && a.Text.Span.SequenceEqual(b.Text.Span)
        && a.FontSize == b.FontSize && a.Align == b.Align && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source;

    private static bool SameColor(Color a, Color b) => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8 && a.A8 == b.A8;

    private static bool Near(float a, float b) => MathF.Abs(a - b) < Slack;

    private static bool Near(Vector2 a, Vector2 b) => Near(a.X, b.X) && Near(a.Y, b.Y);
}
