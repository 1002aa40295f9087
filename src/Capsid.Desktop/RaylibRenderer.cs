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

    /// <summary>A list's static layer as one picture, drawn again only when it changes; shown by a copy without
    /// blending, so its overlapping translucent layers cost one opaque pass.</summary>
    private sealed class StaticPicture
    {
        public RenderTexture2D Target;
        public int Width, Height, Margin;
        /// <summary>Picture pixels per window pixel (before HiDPI).</summary>
        public float Resolution = 1;
        public readonly StaticLayerCache Cache = new();
    }

    // The sides' backdrop is soft, dim cells: half the pixels to shade when they step, scaled up smoothly.
    private readonly StaticPicture viewPicture = new(), sidePicture = new() { Resolution = 0.5f };

    // The usual blending for colour; alpha adds up to opaque over an opaque picture, so the copy stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A window's frame: <paramref name="sides"/> over the window of <paramref name="width"/> by
    /// <paramref name="height"/> around <see cref="View"/> (a window wider than the game), then the game view.</summary>
    public void DrawWindow(DrawList view, DrawList sides, int width, int height)
    {
        if (sides.Count > 0 || sides.StaticLayer is { Count: > 0 })
        {
            var game = View;
            View = new Rectangle(0, 0, width, height);
            DrawAround(sides, game);
            View = game;
        }
        Draw(view);
    }

    /// <summary>Draws the game view's list into <see cref="View"/>.</summary>
    public void Draw(DrawList list) => Draw(list, viewPicture, default);

    /// <summary>Draws a list over the whole of <see cref="View"/> but its static picture only outside
    /// <paramref name="hole"/>, which something else covers (the window's sides around the game view).</summary>
    public void DrawAround(DrawList list, Rectangle hole) => Draw(list, sidePicture, hole);

    private void Draw(DrawList list, StaticPicture picture, Rectangle hole)
    {
        if (!roundLoaded) { round.Load(); roundLoaded = true; }
        // Text is rasterised at its size on the framebuffer, which a HiDPI window scales up from ours.
        var dpi = Raylib.GetWindowScaleDPI();
        dpiScale = MathF.Max(1, MathF.Max(dpi.X, dpi.Y));
        fonts.BeginFrame();
        FreeReleasedTextures();
        var layer = list.StaticLayer;
        bool cached = layer != null && layer.Count > 0;
        if (cached)
        {
            var shift = Refresh(picture, layer!);
            // Raylib's own shader: a copy has no round edges to work out.
            Show(picture, shift, hole);
        }
        if (round.Ready) Raylib.BeginShaderMode(round.Shader);
        // Wedges and corners come in either winding.
        Rlgl.DisableBackfaceCulling();
        if (!cached) Raylib.DrawRectangleRec(View, C(list.Background));
        Raylib.BeginScissorMode((int)View.X, (int)View.Y, (int)View.Width, (int)View.Height);
        for (int i = 0; i < list.Count; i++) DrawOne(ref list[i]);
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (round.Ready) Raylib.EndShaderMode();
    }

    /// <summary>Room around a static picture, as a share of the view's height, for a shaking camera to move it
    /// without drawing it again (the strongest shake moves it about 2%).</summary>
    private const float PictureMargin = 0.03f;

    /// <summary>Draws the static layer into its picture when the picture no longer shows it; the shift the
    /// picture is shown at.</summary>
    private Vector2 Refresh(StaticPicture picture, DrawList layer)
    {
        int w = Math.Max(1, (int)View.Width), h = Math.Max(1, (int)View.Height);
        int margin = (int)MathF.Ceiling(h * PictureMargin);
        float scale = dpiScale * picture.Resolution;
        int pw = (int)MathF.Ceiling((w + 2 * margin) * scale), ph = (int)MathF.Ceiling((h + 2 * margin) * scale);
        if (picture.Target.Id != 0 && picture.Cache.IsCurrent(layer, pw, ph, margin, out var shift)) return shift;
        if (picture.Target.Id == 0 || picture.Width != pw || picture.Height != ph)
        {
            if (picture.Target.Id != 0) Raylib.UnloadRenderTexture(picture.Target);
            picture.Target = Raylib.LoadRenderTexture(pw, ph);
            if (scale != 1) Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Bilinear);
            picture.Width = pw;
            picture.Height = ph;
        }
        picture.Margin = margin;
        var view = View;
        View = new Rectangle(margin, margin, w, h);
        Raylib.BeginTextureMode(picture.Target);
        if (scale != 1) Rlgl.Scalef(scale, scale, 1);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (round.Ready) Raylib.BeginShaderMode(round.Shader);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangleRec(new Rectangle(0, 0, w + 2 * margin, h + 2 * margin), C(layer.Background));
        for (int i = 0; i < layer.Count; i++) DrawOne(ref layer[i]);
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (round.Ready) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        View = view;
        picture.Cache.Drawn(layer, pw, ph);
        return Vector2.Zero;
    }

    /// <summary>Copies the picture, moved by <paramref name="shift"/> (y up), into <see cref="View"/>, around
    /// <paramref name="hole"/> when it has a size.</summary>
    private void Show(StaticPicture picture, Vector2 shift, Rectangle hole)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (hole.Width <= 0 || hole.Height <= 0) Copy(picture, shift, View);
        else
        {
            // The view's parts left, right, above and below the hole.
            float x0 = MathF.Max(View.X, hole.X), x1 = MathF.Min(View.X + View.Width, hole.X + hole.Width);
            float y0 = MathF.Max(View.Y, hole.Y), y1 = MathF.Min(View.Y + View.Height, hole.Y + hole.Height);
            Copy(picture, shift, new Rectangle(View.X, View.Y, x0 - View.X, View.Height));
            Copy(picture, shift, new Rectangle(x1, View.Y, View.X + View.Width - x1, View.Height));
            Copy(picture, shift, new Rectangle(x0, View.Y, x1 - x0, y0 - View.Y));
            Copy(picture, shift, new Rectangle(x0, y1, x1 - x0, View.Y + View.Height - y1));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Copy(StaticPicture picture, Vector2 shift, Rectangle part)
    {
        if (part.Width <= 0 || part.Height <= 0) return;
        float scale = dpiScale * picture.Resolution;
        // Whole pixels, so the copy stays one texel to one pixel.
        float x = MathF.Round(picture.Margin + part.X - View.X - shift.X);
        float top = MathF.Round(picture.Margin + part.Y - View.Y + shift.Y);
        // Render textures are stored bottom row first: the part's top row is the picture's row Height - top.
        var src = new Rectangle(x * scale, picture.Height - (top + part.Height) * scale, part.Width * scale, -part.Height * scale);
        Raylib.DrawTexturePro(picture.Target.Texture, src, part, Vector2.Zero, 0, RlColor.White);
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
        foreach (var picture in new[] { viewPicture, sidePicture })
        {
            if (picture.Target.Id != 0) Raylib.UnloadRenderTexture(picture.Target);
            picture.Target = default;
            picture.Cache.Invalidate();
        }
        round.Dispose();
        NativeMemory.Free(utf8);
        utf8 = null;
        utf8Size = 0;
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        fonts.Dispose();
    }
}
