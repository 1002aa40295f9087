namespace Capsid.Engine;

/// <summary>Which parts of a kept picture a frame has to draw again. A backend whose picture stays as drawn between
/// frames (a software renderer) marks where each command of the frame draws; the parts to draw again are then the
/// tiles marked this frame or the last one: what moved away is painted over with the background, what is there
/// now is drawn. Everything else on the picture already shows this frame. Coordinates are pixels from the
/// picture's corner, in whatever direction the backend counts them.</summary>
public sealed class DirtyRegion
{
    /// <summary>The tile's side in pixels: small enough to follow a bullet, large enough that a busy frame makes
    /// a few hundred rectangles, not thousands.</summary>
    public const int Tile = 32;

    // This frame's tiles, the last frame's and the one before (a window with two buffers shows every other frame's
    // picture under the next one).
    private byte[] now = [], before = [], earlier = [];
    private int wholeFor;
    private int columns, rows, width, height;
    private readonly List<RectF> rects = new(64);
    // Indices of the rectangles ending at the row above and at this row.
    private List<int> above = new(32), here = new(32);

    /// <summary>The whole picture is to be drawn this frame (its size changed, or it was lost or moved).</summary>
    public bool Whole { get; private set; }

    /// <summary>How many pictures the window takes turns drawing into (1 or 2): a frame draws again what the
    /// frames since its picture was last drawn into changed.</summary>
    public int Buffers { get; set; } = 2;

    /// <summary>Starts a frame of a picture of <paramref name="w"/> by <paramref name="h"/> pixels; a new size draws
    /// it whole.</summary>
    public void Begin(int w, int h, bool whole)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        int c = (w + Tile - 1) / Tile, r = (h + Tile - 1) / Tile;
        if (c != columns || r != rows || w != width || h != height)
        {
            columns = c; rows = r; width = w; height = h;
            now = new byte[c * r];
            before = new byte[c * r];
            earlier = new byte[c * r];
            whole = true;
        }
        (now, before, earlier) = (earlier, now, before);
        Array.Clear(now);
        if (whole) wholeFor = Buffers;
        Whole = wholeFor > 0;
        if (wholeFor > 0) wholeFor--;
    }

    /// <summary>Something of this frame draws inside the box from (x0, y0) to (x1, y1).</summary>
    public void Mark(float x0, float y0, float x1, float y1)
    {
        if (!(x1 > x0 && y1 > y0) || x1 <= 0 || y1 <= 0 || x0 >= width || y0 >= height) return;
        int c0 = Math.Max(0, (int)(x0 / Tile)), c1 = Math.Min(columns - 1, (int)(x1 / Tile));
        int r0 = Math.Max(0, (int)(y0 / Tile)), r1 = Math.Min(rows - 1, (int)(y1 / Tile));
        for (int r = r0; r <= r1; r++)
        {
            int row = r * columns;
            for (int c = c0; c <= c1; c++) now[row + c] = 1;
        }
    }

    private int Dirty(int tile) => now[tile] | before[tile] | (Buffers > 1 ? earlier[tile] : 0);

    /// <summary>The rectangles to draw again (marked this frame or the last), clipped to the picture: runs of tiles
    /// along each row, joined with the run below when they span the same columns. The whole picture when
    /// <see cref="Whole"/>. The list is reused by the next call.</summary>
    public List<RectF> Rectangles()
    {
        rects.Clear();
        if (Whole)
        {
            rects.Add(new RectF(0, 0, width, height));
            return rects;
        }
        above.Clear();
        for (int r = 0; r < rows; r++)
        {
            here.Clear();
            int row = r * columns;
            for (int c = 0; c < columns; c++)
            {
                if (Dirty(row + c) == 0) continue;
                int start = c;
                while (c + 1 < columns && Dirty(row + c + 1) != 0) c++;
                float x = start * Tile, y = r * Tile;
                var run = new RectF(x, y, Math.Min(width, (c + 1) * Tile) - x, Math.Min(height, (r + 1) * Tile) - y);
                // The same span as a run of the row above: that rectangle grows down instead.
                int joined = -1;
                foreach (int i in above)
                    if (rects[i].x == run.x && rects[i].width == run.width) { joined = i; break; }
                if (joined >= 0) rects[joined] = rects[joined] with { height = run.yMax - rects[joined].y };
                else
                {
                    joined = rects.Count;
                    rects.Add(run);
                }
                here.Add(joined);
            }
            (above, here) = (here, above);
        }
        return rects;
    }
}
