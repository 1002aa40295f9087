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
    /// <summary>
    /// Textures uploaded here and not yet unloaded; Dispose frees what is left.
    /// </summary>
    private readonly List<Texture2D> textures = new();
    private readonly RoundShapes round = new();
    private bool roundLoaded;

    /// <summary>
    /// The game view in window coordinates, y down. P reads it for each point, so it must be set
    /// before Draw.
    /// </summary>
    public Rectangle View;

    /// <summary>The share of the view's pixels the game world is drawn at (1, 0.75 or 0.5), scaled up to the view;
    /// the interface above it (text, buttons, the HUD) is drawn at the window's own size, sharp.</summary>
    public float RenderScale = 1;

    /// <summary>Whether the window's picture stays as drawn between frames (a software renderer draws into memory
    /// of its own and copies it out): a frame then draws again only where something is or was, and the sides not
    /// at all while they stay the same.</summary>
    public bool KeepsPicture;

    /// <summary>The share of the view the last frame drew again (1 when it drew it whole).</summary>
    public double DrawnShare { get; private set; } = 1;

    /// <summary>The next frame draws the whole window (its picture may have been lost).</summary>
    public void RedrawWhole()
    {
        viewPicture.Whole = true;
        sidePicture.Whole = true;
        windowWidth = -1;
    }

    /// <summary>Textures uploaded and not yet freed (a figure for the log).</summary>
    public int TextureCount => textures.Count;

    public int FontSizeCount => fonts.Count;

    /// <summary>The font text of <paramref name="size"/> pixels is drawn with.</summary>
    public Font FontFor(float size) => fonts.For(size * dpiScale);

    public void LoadFont(string path)
    {
        fonts.Load(path);
    }

    /// <summary>
    /// With a view at (100, 0) of 540x960, the engine's (270, 100) becomes (370, 860).
    /// </summary>
    private Vector2 P(Vector2 v) => new(View.X + v.X, View.Y + View.Height - v.Y);

    private static RlColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Stays 1 until the first Draw, so FontFor picks an unscaled size before that.
    /// </summary>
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
        /// <summary>Where the window's picture is to be drawn again, when it is kept between frames.</summary>
        public readonly DirtyRegion Dirty = new();
        /// <summary>The whole picture is to be drawn next frame.</summary>
        public bool Whole = true;
        public Vector2 Shift;
        public Rectangle Shown;
        public Color Background;
        public float ShownScale = -1;
        /// <summary>The picture was drawn again at its size this frame: only where its commands are or were
        /// does it look different.</summary>
        public bool Changed;
        /// <summary>The picture holds a drawing of the layer (false once its texture is freed).</summary>
        public bool Drawn;
        public Color LayerBackground;
        /// <summary>Where the picture's commands draw (view pixels from the view's top left), as now drawn and
        /// as drawn the time before.</summary>
        public List<RectF> Boxes = new(), OldBoxes = new();
        /// <summary>Where the picture itself is drawn again when only some of its commands changed.</summary>
        public readonly DirtyRegion Redraw = new() { Buffers = 1 };
    }

    // The sides' backdrop is soft, dim cells: half the pixels to shade when they step, scaled up smoothly.
    private readonly StaticPicture viewPicture = new(), sidePicture = new() { Resolution = 0.5f };

    // The usual blending for colour; alpha adds up to opaque over an opaque picture, so the copy stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A window's frame: <paramref name="sides"/> over the window of <paramref name="width"/> by
    /// <paramref name="height"/> around <see cref="View"/> (a window wider than the game), then the game view.</summary>
    /// <remarks>Nothing is cleared: the view and the sides cover the window between them (black bars where the
    /// window has no sides), and a software renderer pays for a clear as for a coat of paint.</remarks>
    public void DrawWindow(DrawList view, DrawList sides, int width, int height)
    {
        var game = View;
        bool resized = width != windowWidth || height != windowHeight;
        windowWidth = width;
        windowHeight = height;
        if (sides.Count > 0 || sides.StaticLayer is { Count: > 0 })
        {
            if (resized) sidePicture.Whole = true;
            // The sides as the window's pictures still show them (the last frame drawn, and the one before when
            // the window takes turns between two): nothing of them to draw.
            bool shown = KeepsPicture && !sidePicture.Whole && hadSides && SameRect(game, sidesHole) && sidesDrawn.Matches(sides)
                && (sidePicture.Dirty.Buffers < 2 || sidesDrawnBefore.Matches(sides));
            if (!shown)
            {
                View = new Rectangle(0, 0, width, height);
                DrawAround(sides, game);
                View = game;
                // What was drawn, not what matched it: a slow drift under the snapshot's slack still adds up.
                (sidesDrawn, sidesDrawnBefore) = (sidesDrawnBefore, sidesDrawn);
                sidesDrawn.CopyFrom(sides);
                sidesHole = game;
            }
            hadSides = true;
        }
        else if (resized || hadSides || !KeepsPicture)
        {
            // Letterbox bars (a window taller than the game), or where the sides were.
            var black = new RlColor(0, 0, 0, 255);
            Raylib.DrawRectangleRec(new Rectangle(0, 0, width, game.Y), black);
            Raylib.DrawRectangleRec(new Rectangle(0, game.Y + game.Height, width, height - game.Y - game.Height), black);
            Raylib.DrawRectangleRec(new Rectangle(0, game.Y, game.X, game.Height), black);
            Raylib.DrawRectangleRec(new Rectangle(game.X + game.Width, game.Y, width - game.X - game.Width, game.Height), black);
            hadSides = false;
        }
        if (resized) viewPicture.Whole = true;
        Draw(view);
    }

    private int windowWidth = -1, windowHeight = -1;
    private bool hadSides;
    private DrawListSnapshot sidesDrawn = new(), sidesDrawnBefore = new();
    private Rectangle sidesHole;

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
        // The sides are soft and dim: they keep their own half resolution.
        float scale = picture == viewPicture ? Capsid.Game.Settings.RenderScaleChoice.Snap(RenderScale) : 1;
        if (picture == viewPicture) viewPicture.Resolution = scale;
        var layer = list.StaticLayer;
        bool cached = layer != null && layer.Count > 0;
        var shift = Vector2.Zero;
        if (cached) shift = Refresh(picture, layer!);
        bool whole = !KeepsPicture || picture.Whole || shift != picture.Shift || !SameRect(View, picture.Shown)
            || scale != picture.ShownScale || (!cached && !SameColor(list.Background, picture.Background));
        picture.Whole = false;
        picture.Shift = shift;
        picture.Shown = View;
        picture.ShownScale = scale;
        picture.Background = list.Background;
        // Every command's box, this frame's and (kept by the region) the last one's, is drawn again.
        picture.Dirty.Begin((int)View.Width, (int)View.Height, whole);
        for (int i = 0; i < list.Count; i++) Mark(picture.Dirty, ref list[i]);
        // A static layer drawn again (the menu's backdrop stepping) changed the picture only under its commands.
        if (picture.Changed && !whole)
        {
            foreach (var b in picture.OldBoxes) picture.Dirty.Mark(b.x, b.y, b.xMax, b.yMax);
            foreach (var b in picture.Boxes) picture.Dirty.Mark(b.x, b.y, b.xMax, b.yMax);
        }
        picture.Changed = false;
        var parts = picture.Dirty.Rectangles();
        if (picture == viewPicture)
        {
            double area = 0;
            for (int i = 0; i < parts.Count; i++) area += parts[i].width * parts[i].height;
            DrawnShare = area / Math.Max(1, View.Width * View.Height);
        }
        if (scale < 1) DrawScaled(list, scale, cached, shift, parts);
        else
        {
            for (int i = 0; i < parts.Count; i++) Restore(picture, cached, shift, hole, parts[i], list.Background);
            if (hole.Width > 0 && hole.Height > 0)
            {
                // Nothing of the sides may reach into the game view, which isn't drawn again where it didn't change.
                var all = View;
                DrawCommands(list, 0, list.Count, Clip(all, all.X, hole.X));
                DrawCommands(list, 0, list.Count, Clip(all, hole.X + hole.Width, all.X + all.Width));
                var mid = Clip(all, hole.X, hole.X + hole.Width);
                DrawCommands(list, 0, list.Count, ClipY(mid, all.Y, hole.Y));
                DrawCommands(list, 0, list.Count, ClipY(mid, hole.Y + hole.Height, all.Y + all.Height));
            }
            else DrawCommands(list, 0, list.Count, View);
        }
    }

    /// <summary>Paints <paramref name="part"/> (view pixels from the view's top left) with what is under every
    /// command: the static picture, or the plain background; never inside <paramref name="hole"/>.</summary>
    private void Restore(StaticPicture picture, bool cached, Vector2 shift, Rectangle hole, RectF part, Color background)
    {
        var r = new Rectangle(View.X + part.x, View.Y + part.y, part.width, part.height);
        if (hole.Width > 0 && hole.Height > 0)
        {
            // The sides' hole spans the window's height: the parts left and right of it.
            Restore1(picture, cached, shift, Clip(r, View.X, hole.X), background);
            Restore1(picture, cached, shift, Clip(r, hole.X + hole.Width, View.X + View.Width), background);
            if (hole.Y > View.Y || hole.Y + hole.Height < View.Y + View.Height)
            {
                var mid = Clip(r, hole.X, hole.X + hole.Width);
                Restore1(picture, cached, shift, ClipY(mid, View.Y, hole.Y), background);
                Restore1(picture, cached, shift, ClipY(mid, hole.Y + hole.Height, View.Y + View.Height), background);
            }
        }
        else Restore1(picture, cached, shift, r, background);
    }

    private static Rectangle Clip(Rectangle r, float x0, float x1)
    {
        float a = MathF.Max(r.X, x0), b = MathF.Min(r.X + r.Width, x1);
        return new Rectangle(a, r.Y, MathF.Max(0, b - a), r.Height);
    }

    private static Rectangle ClipY(Rectangle r, float y0, float y1)
    {
        float a = MathF.Max(r.Y, y0), b = MathF.Min(r.Y + r.Height, y1);
        return new Rectangle(r.X, a, r.Width, MathF.Max(0, b - a));
    }

    private void Restore1(StaticPicture picture, bool cached, Vector2 shift, Rectangle r, Color background)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (cached) Copy(picture, shift, r);
        else Raylib.DrawRectangleRec(r, C(background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The world's part of the list (its first layer, over the static picture) drawn into a picture of
    /// <paramref name="scale"/> times the view's pixels and shown scaled up; the rest (the interface) drawn over it
    /// at the window's size. Both only where <paramref name="parts"/> say.</summary>
    private void DrawScaled(DrawList list, float scale, bool cached, Vector2 shift, List<RectF> parts)
    {
        float f = dpiScale * scale;
        int w = Math.Max(1, (int)MathF.Round(View.Width * f)), h = Math.Max(1, (int)MathF.Round(View.Height * f));
        if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        int world = 0;
        while (world < list.Count && list.LayerAt(world) == 0) world++;
        var view = View;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(scaled);
        Rlgl.Scalef(f, f, 1);
        View = new Rectangle(0, 0, view.Width, view.Height);
        clipScale = f;
        for (int i = 0; i < parts.Count; i++) Restore(viewPicture, cached, shift, default, parts[i], list.Background);
        // Alpha adds up to opaque, so the copy out stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawCommands(list, 0, world);
        Raylib.EndBlendMode();
        clipScale = 1;
        Raylib.EndTextureMode();
        View = view;
        // Render textures keep their bottom row first: a part's top is the texture's row h - bottom.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            Raylib.DrawTexturePro(scaled.Texture, new Rectangle(p.x * f, h - (p.y + p.height) * f, p.width * f, -p.height * f),
                new Rectangle(View.X + p.x, View.Y + p.y, p.width, p.height), Vector2.Zero, 0, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCommands(list, world, list.Count);
    }

    private RenderTexture2D scaled;
    // Where the commands being drawn may draw: a clip of their own stays inside it.
    private Rectangle clipTo;
    // Scissor rectangles are in the target's pixels, which a scaled picture has fewer of.
    private float clipScale = 1;

    private void DrawCommands(DrawList list, int from, int to) => DrawCommands(list, from, to, View);

    /// <summary>Draws commands <paramref name="from"/> to <paramref name="to"/> inside <paramref name="clip"/>.</summary>
    private void DrawCommands(DrawList list, int from, int to, Rectangle clip)
    {
        if (from >= to || clip.Width <= 0 || clip.Height <= 0) return;
        clipTo = clip;
        BeginRound();
        // Wedges and corners come in either winding.
        Rlgl.DisableBackfaceCulling();
        Scissor(clip);
        for (int i = from; i < to; i++) DrawOne(ref list[i]);
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        EndRound();
    }

    // Whether the round-shape shader is in use: shapes need it, text and pictures need Raylib's own.
    private bool roundOn;

    private void BeginRound()
    {
        if (!round.Ready || roundOn) return;
        Raylib.BeginShaderMode(round.Shader);
        round.BeginShapes();
        roundOn = true;
    }

    private void EndRound()
    {
        if (!roundOn) return;
        round.EndShapes();
        Raylib.EndShaderMode();
        roundOn = false;
    }

    private void Scissor(Rectangle r)
    {
        float k = clipScale;
        Raylib.BeginScissorMode((int)(r.X * k), (int)(r.Y * k), (int)MathF.Ceiling(r.Width * k), (int)MathF.Ceiling(r.Height * k));
    }

    /// <summary>Marks the box a command draws in (view pixels from the view's top left, with a pixel or two for soft
    /// edges).</summary>
    private void Mark(DirtyRegion dirty, ref DrawCommand c)
    {
        if (Bounds(ref c, out var b)) dirty.Mark(b.x, b.y, b.xMax, b.yMax);
    }

    /// <summary>The box a command draws in, as <see cref="Mark"/> marks it; false for one that draws nothing.</summary>
    private bool Bounds(ref DrawCommand c, out RectF box)
    {
        box = default;
        float h = View.Height;
        float x0, y0, x1, y1;
        switch (c.Kind)
        {
            case DrawKind.Circle: Box(c.A, c.Radius + 2, out x0, out y0, out x1, out y1); break;
            case DrawKind.Ring: Box(c.A, MathF.Max(c.Radius, c.Radius2) + 2, out x0, out y0, out x1, out y1); break;
            case DrawKind.Polygon: Box(c.A, c.Radius + 2, out x0, out y0, out x1, out y1); break;
            case DrawKind.Rect:
            {
                float reach = (c.Rotation % 90 == 0 ? MathF.Max(MathF.Abs(c.B.X), MathF.Abs(c.B.Y)) : c.B.Length()) / 2 + 2;
                Box(c.A, reach, out x0, out y0, out x1, out y1);
                break;
            }
            case DrawKind.RoundedRect:
            case DrawKind.Texture:
                x0 = c.A.X - MathF.Abs(c.B.X) / 2 - 2; x1 = c.A.X + MathF.Abs(c.B.X) / 2 + 2;
                y0 = c.A.Y - MathF.Abs(c.B.Y) / 2 - 2; y1 = c.A.Y + MathF.Abs(c.B.Y) / 2 + 2;
                break;
            case DrawKind.Triangle:
                x0 = MathF.Min(c.A.X, MathF.Min(c.B.X, c.C.X)) - 2; x1 = MathF.Max(c.A.X, MathF.Max(c.B.X, c.C.X)) + 2;
                y0 = MathF.Min(c.A.Y, MathF.Min(c.B.Y, c.C.Y)) - 2; y1 = MathF.Max(c.A.Y, MathF.Max(c.B.Y, c.C.Y)) + 2;
                break;
            case DrawKind.Line:
            {
                float t = c.Thickness / 2 + 2;
                x0 = MathF.Min(c.A.X, c.B.X) - t; x1 = MathF.Max(c.A.X, c.B.X) + t;
                y0 = MathF.Min(c.A.Y, c.B.Y) - t; y1 = MathF.Max(c.A.Y, c.B.Y) + t;
                break;
            }
            case DrawKind.Text:
            {
                if (c.FontSize < 1) return false;
                var m = Raylib.MeasureTextEx(fonts.For(c.FontSize * dpiScale), Utf8(c.Text.Span), c.FontSize, c.FontSize * 0.02f);
                x0 = c.A.X - m.X * c.Align - 2; x1 = x0 + m.X + 4;
                y0 = c.A.Y - m.Y * 0.5f - 2; y1 = c.A.Y + m.Y * 0.5f + 2;
                break;
            }
            default: return false;
        }
        // Engine y points up; the region counts from the view's top.
        box = new RectF(x0, h - y1, x1 - x0, y1 - y0);
        return true;
    }

    private static void Box(Vector2 center, float reach, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = center.X - reach; x1 = center.X + reach;
        y0 = center.Y - reach; y1 = center.Y + reach;
    }

    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool SameColor(Color a, Color b) => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8 && a.A8 == b.A8;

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
        // The same picture with other contents: it and the window need drawing again only where they differ
        // (drawing every frame whole, as for a GPU, draws it whole too).
        bool same = KeepsPicture && picture.Target.Id != 0 && picture.Width == pw && picture.Height == ph && picture.Margin == margin
            && picture.Drawn && SameColor(layer.Background, picture.LayerBackground);
        if (same) picture.Changed = true;
        else picture.Whole = true;
        if (picture.Target.Id == 0 || picture.Width != pw || picture.Height != ph)
        {
            if (picture.Target.Id != 0) Raylib.UnloadRenderTexture(picture.Target);
            picture.Target = Raylib.LoadRenderTexture(pw, ph);
            if (scale != 1) Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Bilinear);
            picture.Width = pw;
            picture.Height = ph;
        }
        picture.Margin = margin;
        (picture.OldBoxes, picture.Boxes) = (picture.Boxes, picture.OldBoxes);
        picture.Boxes.Clear();
        bool clips = false;
        for (int i = 0; i < layer.Count; i++)
        {
            if (layer[i].Kind is DrawKind.ClipBegin or DrawKind.ClipEnd) clips = true;
            if (Bounds(ref layer[i], out var b)) picture.Boxes.Add(b);
        }
        // Drawn again only under the commands as they were and are (the menu's backdrop stepping): in the
        // picture's pixels, parts that don't overlap, so nothing translucent is drawn twice.
        List<RectF>? parts = null;
        if (same && !clips && layer.Background.A8 == 255)
        {
            var redraw = picture.Redraw;
            // One frame of marks: the second start forgets the first's.
            redraw.Begin(pw, ph, false);
            redraw.Begin(pw, ph, false);
            foreach (var b in picture.OldBoxes) redraw.Mark((b.x + margin) * scale - 1, (b.y + margin) * scale - 1, (b.xMax + margin) * scale + 1, (b.yMax + margin) * scale + 1);
            foreach (var b in picture.Boxes) redraw.Mark((b.x + margin) * scale - 1, (b.y + margin) * scale - 1, (b.xMax + margin) * scale + 1, (b.yMax + margin) * scale + 1);
            if (!redraw.Whole) parts = redraw.Rectangles();
        }
        var view = View;
        View = new Rectangle(margin, margin, w, h);
        Raylib.BeginTextureMode(picture.Target);
        if (scale != 1) Rlgl.Scalef(scale, scale, 1);
        if (parts == null) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        BeginRound();
        Rlgl.DisableBackfaceCulling();
        if (parts == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, w + 2 * margin, h + 2 * margin), C(layer.Background));
            for (int i = 0; i < layer.Count; i++) DrawOne(ref layer[i]);
        }
        else
        {
            foreach (var r in parts)
            {
                // Scissor rectangles are in the picture's pixels, drawing in the view's.
                Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
                Raylib.DrawRectangleRec(new Rectangle(r.x / scale, r.y / scale, r.width / scale, r.height / scale), C(layer.Background));
                for (int i = 0; i < layer.Count; i++) DrawOne(ref layer[i]);
            }
        }
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        EndRound();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        View = view;
        picture.Cache.Drawn(layer, pw, ph);
        picture.Drawn = true;
        picture.LayerBackground = layer.Background;
        return Vector2.Zero;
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
        if (c.Kind is DrawKind.Text or DrawKind.Texture)
        {
            if (roundOn) EndRound();
        }
        else if (c.Kind is not (DrawKind.ClipBegin or DrawKind.ClipEnd) && !roundOn) BeginRound();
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
                float x0 = MathF.Max(min.X, clipTo.X), y0 = MathF.Max(max.Y, clipTo.Y);
                float x1 = MathF.Min(max.X, clipTo.X + clipTo.Width), y1 = MathF.Min(min.Y, clipTo.Y + clipTo.Height);
                Scissor(new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
                break;
            }
            case DrawKind.ClipEnd:
                Scissor(clipTo);
                break;
        }
    }

    /// <summary>
    /// The result points into the shared buffer and holds only until the next call, which
    /// overwrites it and may move it.
    /// </summary>
    private sbyte* Utf8(ReadOnlySpan<char> text)
    {
        // Room for the worst case plus the final zero: 10 characters need at most 33 + 1 bytes,
        // and the first buffer has 256.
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
        // Uses the same 2% letter spacing as DrawText; the two must change together.
        return Raylib.MeasureTextEx(fonts.Measuring, Utf8(text), size, size * 0.02f).X;
    }

    private void DrawText(ReadOnlySpan<char> text, Vector2 anchor, float size, float align, RlColor col)
    {
        if (size < 1) return;
        // The font is picked for framebuffer pixels but drawn at the window size: 20 at a scale of
        // 2 takes the font for 40.
        var f = fonts.For(size * dpiScale);
        float spacing = size * 0.02f;
        var s = Utf8(text);
        var m = Raylib.MeasureTextEx(f, s, size, spacing);
        // Align 0 starts the text at the anchor, 0.5 centres it and 1 ends it there; whole pixels
        // keep the glyphs sharp.
        var pos = new Vector2(MathF.Round(anchor.X - m.X * align), MathF.Round(anchor.Y - m.Y * 0.5f));
        Raylib.DrawTextEx(f, s, pos, size, spacing, col);
    }

    private readonly List<TextureHandle> releasedScratch = new();

    private void FreeReleasedTextures()
    {
        TextureHandle.TakeReleased(releasedScratch);
        foreach (var t in releasedScratch)
        {
            // A handle that was never drawn has no texture to unload.
            if (t.BackendData is not Texture2D tex) continue;
            Raylib.UnloadTexture(tex);
            // Without this, Dispose would unload the same texture a second time.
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
                // The upload copies the pixels, so they need to stay pinned only for this call.
                tex = Raylib.LoadTextureFromImage(img);
            }
            // Mipmaps come before the filter, since trilinear filtering needs them, and before the
            // texture is stored, since the call updates the struct.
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
            picture.Drawn = false;
        }
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        scaled = default;
        round.Dispose();
        NativeMemory.Free(utf8);
        utf8 = null;
        utf8Size = 0;
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        fonts.Dispose();
    }
}
