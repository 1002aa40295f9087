using System.Diagnostics;
using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>Frames per second and the milliseconds of the frame, its update and its draw, averaged over a quarter
/// of a second and drawn in the window's top-left corner. The text is written into a fixed buffer, so showing it
/// allocates nothing.</summary>
public sealed unsafe class FrameTimeOverlay
{
    private const double Period = 0.25;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] text = new byte[96];
    private double periodStart, frameSum, updateSum, drawSum;
    private int frames;
    private int length;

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

    public void Draw()
    {
        int size = Math.Max(14, (int)(16 * Raylib.GetWindowScaleDPI().X));
        fixed (byte* p = text)
        {
            int w = Raylib.MeasureText((sbyte*)p, size);
            Raylib.DrawRectangle(4, 4, w + 12, size + 10, new Color(0, 0, 0, 170));
            Raylib.DrawText((sbyte*)p, 10, 9, size, new Color(140, 255, 170, 255));
        }
    }

    /// <summary>The text shown now ("60 FPS  frame 16.7 ms  update 0.4 ms  draw 2.1 ms").</summary>
    public string Text => System.Text.Encoding.ASCII.GetString(text, 0, length);

    private void Write(double fps, double frameMs, double updateMs, double drawMs)
    {
        length = 0;
        Number(fps, 0); Ascii(" FPS  frame ");
        Number(frameMs, 1); Ascii(" ms  update ");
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
