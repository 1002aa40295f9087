using System.Diagnostics;
using Capsid.Engine;

namespace Capsid.Desktop;

/// <summary>Tells the host when a frame needs drawing, and paces the frames it doesn't draw. The game still
/// steps every frame, so input is read and answered at once; but when a frame's commands match the ones last
/// drawn (a menu, the pause screen, a settings page), drawing them again would only burn processor time, so the
/// host skips it and waits for the next frame. A still screen is redrawn now and then all the same, in case the
/// window lost its picture.</summary>
public sealed class StillScreen
{
    /// <summary>How long a still screen goes without a redraw.</summary>
    public const double RefreshSeconds = 0.5;

    private readonly DrawListSnapshot shown = new();
    private readonly DrawListSnapshot shownSides = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastDrawn = double.NegativeInfinity;
    private double frameStart = double.NaN;

    private double Now => clock.ElapsedTicks / (double)Stopwatch.Frequency;

    /// <summary>Seconds since the previous call: the frame time, which Raylib measures only in frames it draws.</summary>
    public float NextFrameTime()
    {
        double now = Now;
        float dt = double.IsNaN(frameStart) ? 1f / 60f : (float)(now - frameStart);
        frameStart = now;
        return dt;
    }

    /// <summary>Whether the game view's <paramref name="list"/> or the window's <paramref name="sides"/> differ from
    /// what is on screen, or the screen is due a refresh; <paramref name="force"/> for frames that must be drawn
    /// whatever (a resize, a screenshot).</summary>
    public bool NeedsDrawing(DrawList list, DrawList sides, bool force) =>
        force || Now - lastDrawn >= RefreshSeconds || !shown.Matches(list) || !shownSides.Matches(sides);

    /// <summary>Remembers what was drawn.</summary>
    public void Drawn(DrawList list, DrawList sides)
    {
        shown.CopyFrom(list);
        shownSides.CopyFrom(sides);
        lastDrawn = Now;
    }

    /// <summary>Sleeps out the rest of the frame at <paramref name="targetFps"/> (0 or less: 60).</summary>
    public void WaitForNextFrame(int targetFps)
    {
        double frame = 1.0 / (targetFps > 0 ? targetFps : 60);
        double spent = Now - frameStart;
        if (spent < frame) Thread.Sleep(TimeSpan.FromSeconds(frame - spent));
    }
}
