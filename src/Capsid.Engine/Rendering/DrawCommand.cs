using System.Numerics;

namespace Capsid.Engine;

public enum DrawKind : byte
{
    Circle,
    /// <summary>A ring or a pie slice (inner radius 0) between two angles in degrees, counter-clockwise from +x.</summary>
    Ring,
    /// <summary>A rectangle centred at A with size B, rotated by Rotation degrees.</summary>
    Rect,
    /// <summary>An axis-aligned rectangle centred at A with size B and rounded corners (Roundness 0 to 1).</summary>
    RoundedRect,
    /// <summary>A regular polygon with Sides sides.</summary>
    Polygon,
    Triangle,
    Line,
    Text,
    /// <summary>A region of a texture drawn into the rectangle centred at A with size B.</summary>
    Texture,
    /// <summary>Restricts later commands to the rectangle A (min) to B (max) until <see cref="ClipEnd"/>.</summary>
    ClipBegin,
    ClipEnd,
}

/// <summary>One thing to draw, in game-view pixels with the origin at the bottom left and y up.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 A;
    public Vector2 B;
    public Vector2 C;
    public float Radius;
    public float Radius2;
    public float Rotation;
    public float Thickness;
    public float StartAngle;
    public float EndAngle;
    public int Sides;
    public Color Color;
    /// <summary>The characters of a text command. They may live in a buffer their label rewrites when its number
    /// changes: whatever keeps a command past its frame copies them.</summary>
    public ReadOnlyMemory<char> Text;
    public float FontSize;
    /// <summary>Horizontal alignment of text: 0 left, 0.5 centre, 1 right, relative to A; vertically centred.</summary>
    public float Align;
    public TextureHandle? Texture;
    public RectF Source;
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>An image the backend uploads once and draws by handle (decoded PNG pixels, RGBA, top row first).</summary>
public sealed class TextureHandle(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    /// <summary>The backend's own object for this texture, set when first drawn.</summary>
    public object? BackendData { get; set; }
    /// <summary>Sampled through mipmaps when drawn much smaller than it is (pictures shown as previews).</summary>
    public bool trilinear { get; set; }
    public bool IsReleased { get; private set; }

    private static readonly List<TextureHandle> released = new();

    /// <summary>The handle won't be drawn again: the backend frees its copy the next time it draws.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (BackendData != null) released.Add(this);
    }

    /// <summary>For the backend: hands over the released handles that still hold a backend copy.</summary>
    public static void TakeReleased(List<TextureHandle> into)
    {
        into.AddRange(released);
        released.Clear();
    }
}
