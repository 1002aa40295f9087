using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Capsid.Engine;
using Raylib_cs;
using Color = Capsid.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Capsid.Desktop;

/// <summary>Draws the engine's command list with Raylib into the game view (a 9:16 area of the window).
/// The engine's y axis points up; Raylib's points down, so every y is flipped here.</summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly FontCache fonts = new();
    // Text goes to Raylib as zero-terminated UTF-8, encoded here for each call: labels rewrite their numbers in
    // place, so there is no string to keep a copy for.
    private byte* utf8;
    private int utf8Size;
    private readonly List<Texture2D> textures = new();
    private readonly RoundShapes round = new();
    private bool roundLoaded;

    public Rectangle View;

    /// <summary>Textures uploaded and not yet freed (a figure for the log).</summary>
    public int TextureCount => textures.Count;

    public int FontSizeCount => fonts.Count;

    /// <summary>The font text of <paramref name="size"/> pixels is drawn with.</summary>
    public Font FontFor(float size) => fonts.For(size * dpiScale);

    public void LoadFont(string path)
    {
        fonts.Load(path);
    }

    private Vector2 P(Vector2 v) => new(View.X + v.X, View.Y + View.Height - v.Y);

    private static RlColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private float dpiScale = 1;

    public void Draw(DrawList list)
    {
        if (!roundLoaded) { round.Load(); roundLoaded = true; }
        // Text is rasterised at its size on the framebuffer, which a HiDPI window scales up from ours.
        var dpi = Raylib.GetWindowScaleDPI();
        dpiScale = MathF.Max(1, MathF.Max(dpi.X, dpi.Y));
        fonts.BeginFrame();
        FreeReleasedTextures();
        if (round.Ready) Raylib.BeginShaderMode(round.Shader);
        // Wedges and corners come in either winding.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangleRec(View, C(list.Background));
        Raylib.BeginScissorMode((int)View.X, (int)View.Y, (int)View.Width, (int)View.Height);
        for (int i = 0; i < list.Count; i++) DrawOne(ref list[i]);
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (round.Ready) Raylib.EndShaderMode();
    }

    private void DrawOne(ref DrawCommand c)
    {
        var col = C(c.Color);
        switch (c.Kind)
        {
            case DrawKind.Circle when round.Ready:
                round.Round(P(c.A), 0, c.Radius, 0, 360, col);
                break;
            case DrawKind.Circle:
                Raylib.DrawCircleV(P(c.A), c.Radius, col);
                break;
            case DrawKind.Ring when round.Ready:
                round.Round(P(c.A), c.Radius, c.Radius2, c.StartAngle, c.EndAngle, col);
                break;
            case DrawKind.Ring:
            {
                // Counter-clockwise with y up is clockwise with y down: mirror the angles.
                int segments = Math.Clamp((int)(MathF.Abs(c.EndAngle - c.StartAngle) / 6f), 8, 96);
                Raylib.DrawRing(P(c.A), c.Radius, c.Radius2, -c.EndAngle, -c.StartAngle, segments, col);
                break;
            }
            case DrawKind.Rect:
            {
                var p = P(c.A);
                Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, c.B.X, c.B.Y), c.B / 2, -c.Rotation, col);
                break;
            }
            case DrawKind.RoundedRect when round.Ready:
                round.RoundedRect(P(c.A), c.B, Math.Clamp(c.Radius, 0, 1) * MathF.Min(c.B.X, c.B.Y) / 2, col);
                break;
            case DrawKind.RoundedRect:
            {
                var p = P(c.A);
                Raylib.DrawRectangleRounded(new Rectangle(p.X - c.B.X / 2, p.Y - c.B.Y / 2, c.B.X, c.B.Y), c.Radius, 8, col);
                break;
            }
            case DrawKind.Polygon:
                Raylib.DrawPoly(P(c.A), Math.Max(3, c.Sides), c.Radius, -c.Rotation, col);
                break;
            case DrawKind.Triangle:
            {
                var a = P(c.A); var b = P(c.B); var d = P(c.C);
                // Raylib wants counter-clockwise on screen.
                float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                if (cross < 0) Raylib.DrawTriangle(a, b, d, col); else Raylib.DrawTriangle(a, d, b, col);
                break;
            }
            case DrawKind.Line:
                Raylib.DrawLineEx(P(c.A), P(c.B), c.Thickness, col);
                break;
            case DrawKind.Text:
                DrawText(c.Text.Span, P(c.A), c.FontSize, c.Align, col);
                break;
            case DrawKind.Texture:
                DrawTexture(ref c, col);
                break;
            case DrawKind.ClipBegin:
            {
                var min = P(c.A); var max = P(c.B);
                Raylib.BeginScissorMode((int)min.X, (int)max.Y, (int)(max.X - min.X), (int)(min.Y - max.Y));
                break;
            }
            case DrawKind.ClipEnd:
                Raylib.BeginScissorMode((int)View.X, (int)View.Y, (int)View.Width, (int)View.Height);
                break;
        }
    }

    private sbyte* Utf8(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > utf8Size)
        {
            int size = Math.Max(most, Math.Max(256, utf8Size * 2));
            utf8 = (byte*)NativeMemory.Realloc(utf8, (nuint)size);
            utf8Size = size;
        }
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(utf8, utf8Size - 1));
        utf8[n] = 0;
        return (sbyte*)utf8;
    }

    /// <summary>The width of a line as <see cref="DrawText"/> draws it.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        return Raylib.MeasureTextEx(fonts.Measuring, Utf8(text), size, size * 0.02f).X;
    }

    private void DrawText(ReadOnlySpan<char> text, Vector2 anchor, float size, float align, RlColor col)
    {
        if (size < 1) return;
        var f = fonts.For(size * dpiScale);
        float spacing = size * 0.02f;
        var s = Utf8(text);
        var m = Raylib.MeasureTextEx(f, s, size, spacing);
        var pos = new Vector2(MathF.Round(anchor.X - m.X * align), MathF.Round(anchor.Y - m.Y * 0.5f));
        Raylib.DrawTextEx(f, s, pos, size, spacing, col);
    }

    private readonly List<TextureHandle> releasedScratch = new();

    private void FreeReleasedTextures()
    {
        TextureHandle.TakeReleased(releasedScratch);
        foreach (var t in releasedScratch)
        {
            if (t.BackendData is not Texture2D tex) continue;
            Raylib.UnloadTexture(tex);
            textures.RemoveAll(x => x.Id == tex.Id);
            t.BackendData = null;
        }
        releasedScratch.Clear();
    }

    private void DrawTexture(ref DrawCommand c, RlColor col)
    {
        var t = c.Texture!;
        if (t.IsReleased) return;
        if (t.BackendData is not Texture2D tex)
        {
            fixed (byte* px = t.Rgba)
            {
                var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            if (t.trilinear) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, t.trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            t.BackendData = tex;
            textures.Add(tex);
        }
        var p = P(c.A);
        var src = new Rectangle(c.Source.x, c.Source.y, c.Source.width, c.Source.height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(p.X - c.B.X / 2, p.Y - c.B.Y / 2, c.B.X, c.B.Y), Vector2.Zero, 0, col);
    }

    public void Dispose()
    {
        round.Dispose();
        NativeMemory.Free(utf8);
        utf8 = null;
        utf8Size = 0;
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        fonts.Dispose();
    }
}
