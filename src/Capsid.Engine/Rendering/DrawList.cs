using System.Numerics;

namespace Capsid.Engine;

/// <summary>The frame's draw commands, sorted by layer then sorting order; equal keys keep the order they
/// were added. Reused every frame: adding does not allocate once the arrays have grown.</summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[1024];
    private long[] keys = new long[1024];
    private int[] order = new int[1024];
    private int count;
    private bool sorted;

    public int Count => count;
    public Color Background = new(0.02f, 0.03f, 0.06f);

    /// <summary>Layer of the commands added next: 0 world, higher numbers draw above.</summary>
    public int CurrentLayer;
    public int CurrentSortingOrder;

    /// <summary>Where static renderers' commands go, drawn under this list's (their background is the view's);
    /// null keeps everything in this list, in sorting order.</summary>
    public DrawList? StaticLayer;

    public void Clear()
    {
        count = 0;
        sorted = false;
        CurrentLayer = 0;
        CurrentSortingOrder = 0;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (count == commands.Length)
        {
            Array.Resize(ref commands, count * 2);
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref order, count * 2);
        }
        long key = ((long)(CurrentLayer & 0xFF) << 52) | ((long)((CurrentSortingOrder + 32768) & 0xFFFF) << 32) | (uint)count;
        keys[count] = key;
        order[count] = count;
        ref var c = ref commands[count];
        c = default;
        c.Kind = kind;
        count++;
        sorted = false;
        return ref c;
    }

    /// <summary>The i-th command in drawing order.</summary>
    public ref DrawCommand this[int i]
    {
        get
        {
            if (!sorted) Sort();
            return ref commands[order[i]];
        }
    }

    /// <summary>The layer the i-th command in drawing order was added in.</summary>
    public int LayerAt(int i)
    {
        if (!sorted) Sort();
        return (int)(keys[i] >> 52) & 0xFF;
    }

    private void Sort()
    {
        Array.Sort(keys, order, 0, count);
        sorted = true;
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.Circle);
        c.A = center; c.Radius = radius; c.Color = color;
    }

    public void Ring(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        ref var c = ref Add(DrawKind.Ring);
        c.A = center; c.Radius = inner; c.Radius2 = outer; c.StartAngle = startDeg; c.EndAngle = endDeg; c.Color = color;
    }

    public void Rect(Vector2 center, Vector2 size, float rotationDeg, Color color)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.A = center; c.B = size; c.Rotation = rotationDeg; c.Color = color;
    }

    public void RoundedRect(Vector2 center, Vector2 size, float roundness, Color color)
    {
        ref var c = ref Add(DrawKind.RoundedRect);
        c.A = center; c.B = size; c.Radius = roundness; c.Color = color;
    }

    public void Polygon(Vector2 center, int sides, float radius, float rotationDeg, Color color)
    {
        ref var c = ref Add(DrawKind.Polygon);
        c.A = center; c.Sides = sides; c.Radius = radius; c.Rotation = rotationDeg; c.Color = color;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 d, Color color)
    {
        ref var c = ref Add(DrawKind.Triangle);
        c.A = a; c.B = b; c.C = d; c.Color = color;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        ref var c = ref Add(DrawKind.Line);
        c.A = a; c.B = b; c.Thickness = thickness; c.Color = color;
    }

    public void Text(string text, Vector2 anchor, float fontSize, Color color, float align = 0.5f) =>
        Text(text.AsMemory(), anchor, fontSize, color, align);

    public void Text(ReadOnlyMemory<char> text, Vector2 anchor, float fontSize, Color color, float align = 0.5f)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text; c.A = anchor; c.FontSize = fontSize; c.Color = color; c.Align = align;
    }

    public void Texture(TextureHandle texture, RectF source, Vector2 center, Vector2 size, Color tint)
    {
        ref var c = ref Add(DrawKind.Texture);
        c.Texture = texture; c.Source = source; c.A = center; c.B = size; c.Color = tint;
    }

    public void ClipBegin(Vector2 min, Vector2 max)
    {
        ref var c = ref Add(DrawKind.ClipBegin);
        c.A = min; c.B = max;
    }

    public void ClipEnd() => Add(DrawKind.ClipEnd);

    /// <summary>Counts commands of a kind (tests).</summary>
    public int CountOf(DrawKind kind)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (commands[i].Kind == kind) n++;
        return n;
    }
}
