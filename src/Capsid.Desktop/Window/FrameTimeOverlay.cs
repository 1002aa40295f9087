using System.Diagnostics;
using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>Frames per second and the milliseconds of the frame, its update and its draw, averaged over a quarter
/// of a second and drawn in the window's top-left corner (below the house banner when one shows there), as large as the interface text size asks; where one line
/// would leave the window it breaks into two. The text is written into a fixed buffer, so showing it allocates
/// nothing.</summary>
public sealed unsafe class FrameTimeOverlay
{
    private const double Period = 0.25;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] text = new byte[96];
    private double periodStart, frameSum, updateSum, drawSum;
    private int frames;
    private int length;
    /// <summary>Where the second line starts when the text is broken in two ("update ...").</summary>
    private int breakAt;
    private const int Margin = 4, Pad = 6;

    public FrameTimeOverlay() => Write(0, 0, 0, 0);

    /// <summary>Adds one frame: its whole time, its update and its draw, in seconds.</summary>
    public void Add(double frame, double update, double draw)
    {
        frameSum += frame; updateSum += update; drawSum += draw; frames++;
        double now = clock.Elapsed.TotalSeconds;
        if (now - periodStart < Period) return;
        Write(frames / (now - periodStart), frameSum / frames * 1000, updateSum / frames * 1000, drawSum / frames * 1000);
        periodStart = now;
        frameSum = updateSum = drawSum = 0;
        frames = 0;
    }

    /// <summary>The type size in pixels for the screen's scale and the interface text size (1, 1.25, 1.5).</summary>
    public static int FontSize(float dpiScale, float textScale) =>
        Math.Max(14, (int)MathF.Round(16 * dpiScale * textScale));

    /// <summary>Whether a line <paramref name="width"/> pixels wide leaves a window <paramref name="windowWidth"/> wide.</summary>
    public static bool NeedsTwoLines(int width, int windowWidth) => width + 2 * (Margin + Pad) > windowWidth;

    /// <summary>The overlay's top edge in window pixels: its margin below the window's top, or below a banner
    /// covering <paramref name="cover"/> game-view pixels of a view drawn <paramref name="viewY"/> pixels down
    /// and <paramref name="scale"/> window pixels per game-view pixel.</summary>
    public static int TopFor(float cover, float viewY, float scale) =>
        cover <= 0 ? Margin : Math.Max(Margin, (int)MathF.Ceiling(viewY + cover * scale) + Margin);

    public void Draw(int top = Margin)
    {
        int size = FontSize(Raylib.GetWindowScaleDPI().X, Capsid.Engine.Text.globalScale);
        var ink = new Color(140, 255, 170, 255);
        var back = new Color(0, 0, 0, 170);
        fixed (byte* p = text)
        {
            int w = Raylib.MeasureText((sbyte*)p, size);
            if (!NeedsTwoLines(w, Raylib.GetScreenWidth()))
            {
                Raylib.DrawRectangle(Margin, top, w + 2 * Pad, size + 10, back);
                Raylib.DrawText((sbyte*)p, Margin + Pad, top + 5, size, ink);
                return;
            }
            // The break sits on the two spaces before "update": end the first line there for a moment.
            byte saved = text[breakAt - 2];
            text[breakAt - 2] = 0;
            int w1 = Raylib.MeasureText((sbyte*)p, size), w2 = Raylib.MeasureText((sbyte*)(p + breakAt), size);
            int lineHeight = size + size / 4;
            Raylib.DrawRectangle(Margin, top, Math.Max(w1, w2) + 2 * Pad, lineHeight + size + 10, back);
            Raylib.DrawText((sbyte*)p, Margin + Pad, top + 5, size, ink);
            Raylib.DrawText((sbyte*)(p + breakAt), Margin + Pad, top + 5 + lineHeight, size, ink);
            text[breakAt - 2] = saved;
        }
    }

    /// <summary>The text shown now ("60 FPS  frame 16.7 ms  update 0.4 ms  draw 2.1 ms").</summary>
    public string Text => System.Text.Encoding.ASCII.GetString(text, 0, length);

    /// <summary>The two lines of a broken text.</summary>
    public (string first, string second) Lines =>
        (System.Text.Encoding.ASCII.GetString(text, 0, breakAt - 2), System.Text.Encoding.ASCII.GetString(text, breakAt, length - breakAt));

    private void Write(double fps, double frameMs, double updateMs, double drawMs)
    {
        length = 0;
        Number(fps, 0); Ascii(" FPS  frame ");
        Number(frameMs, 1); Ascii(" ms  ");
        breakAt = length;
        Ascii("update ");
        Number(updateMs, 1); Ascii(" ms  draw ");
        Number(drawMs, 1); Ascii(" ms");
        text[length] = 0;
    }

    private void Ascii(string s)
    {
        foreach (char c in s) text[length++] = (byte)c;
    }

    private void Number(double v, int decimals)
    {
        if (double.IsNaN(v) || v < 0) v = 0;
        long scaled = (long)Math.Round(Math.Min(v, 99999) * (decimals == 1 ? 10 : 1));
        long whole = decimals == 1 ? scaled / 10 : scaled;
        Span<byte> digits = stackalloc byte[8];
        int n = 0;
        do { digits[n++] = (byte)('0' + whole % 10); whole /= 10; } while (whole > 0);
        while (n > 0) text[length++] = digits[--n];
        if (decimals == 1) { text[length++] = (byte)'.'; text[length++] = (byte)('0' + scaled % 10); }
    }
}
