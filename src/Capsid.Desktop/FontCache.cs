using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>The game font rasterised at each size it is drawn at, in framebuffer pixels (the drawn size times the
/// window's DPI scale), so text is sharp at any window size and on HiDPI screens instead of a scaled-up atlas.
/// New sizes (a resize, a scale change) are rasterised a few per frame, the nearest one stands in meanwhile; the
/// least recently used sizes are released past a limit.</summary>
public sealed unsafe class FontCache : IDisposable
{
    private const int MaxSizes = 24;
    /// <summary>Texels the kept atlases may hold together (two bytes each): the atlas list makes a large size's
    /// atlas tens of megabytes, so a window resized through many sizes keeps only what fits.</summary>
    private const long TexelBudget = 48L * 1024 * 1024;
    private const int NewPerFrame = 2;
    private const int Smallest = 8, Largest = 400;

    private readonly Dictionary<int, (Font font, long used)> fonts = new();
    private byte[]? data;
    private long frame;
    private int loadedThisFrame;
    private Font fallback;
    private bool hasFallback;

    public bool HasFont => data != null;

    public void Load(string path)
    {
        if (!File.Exists(path)) return;
        data = File.ReadAllBytes(path);
        fallback = Rasterise(96);
        hasFallback = fallback.Texture.Id != 0;
        if (!hasFallback) data = null;
    }

    public void BeginFrame()
    {
        frame++;
        loadedThisFrame = 0;
    }

    /// <summary>The font for text drawn <paramref name="pixels"/> tall on the framebuffer.</summary>
    public Font For(float pixels)
    {
        if (data == null) return Raylib.GetFontDefault();
        int size = Math.Clamp((int)MathF.Ceiling(pixels), Smallest, Largest);
        if (fonts.TryGetValue(size, out var entry))
        {
            fonts[size] = (entry.font, frame);
            return entry.font;
        }
        if (loadedThisFrame >= NewPerFrame) return Nearest(size);
        loadedThisFrame++;
        if (fonts.Count >= MaxSizes) ReleaseOldest();
        var f = Rasterise(size);
        if (f.Texture.Id == 0) return Nearest(size);
        fonts[size] = (f, frame);
        while (Texels() > TexelBudget && ReleaseOldest(keepUsedThisFrame: true)) { }
        return f;
    }

    public int Count => fonts.Count;

    /// <summary>The font to measure text with at any size: widths scale with the size, so one raster serves.</summary>
    public Font Measuring => data != null && hasFallback ? fallback : Raylib.GetFontDefault();

    private Font Nearest(int size)
    {
        Font best = fallback;
        int bestGap = int.MaxValue;
        foreach (var (s, e) in fonts)
        {
            int gap = Math.Abs(s - size);
            if (gap < bestGap) { bestGap = gap; best = e.font; }
        }
        return best;
    }

    private long Texels()
    {
        long total = 0;
        foreach (var e in fonts.Values) total += (long)e.font.Texture.Width * e.font.Texture.Height;
        return total;
    }

    /// <summary>Releases the least recently used size; with <paramref name="keepUsedThisFrame"/> none drawn this
    /// frame (the one just made among them), so nothing is made again the next frame. False when none was.</summary>
    private bool ReleaseOldest(bool keepUsedThisFrame = false)
    {
        int oldest = -1;
        long when = keepUsedThisFrame ? frame : long.MaxValue;
        foreach (var (s, e) in fonts) if (e.used < when) { when = e.used; oldest = s; }
        if (oldest < 0) return false;
        Raylib.UnloadFont(fonts[oldest].font);
        fonts.Remove(oldest);
        return true;
    }

    private Font Rasterise(int size)
    {
        Font f;
        // The engine's list, not Raylib's default of ASCII: measuring, typing and drawing agree on it.
        var codepoints = Glyphs.Codepoints;
        fixed (byte* p = data)
        fixed (byte* ext = ".ttf\0"u8)
        fixed (int* cps = codepoints)
            f = Raylib.LoadFontFromMemory((sbyte*)ext, p, data!.Length, size, cps, codepoints.Length);
        if (f.Texture.Id != 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Dispose()
    {
        foreach (var e in fonts.Values) Raylib.UnloadFont(e.font);
        fonts.Clear();
        if (hasFallback) Raylib.UnloadFont(fallback);
        hasFallback = false;
        data = null;
    }
}
