using Capsid.Game.Display;
using Raylib_cs;
using Capsid.Game.Settings;

namespace Capsid.Desktop.Window;

/// <summary>Borderless fullscreen on the monitor the window is on, and back to the exact window it was.</summary>
public sealed class FullscreenToggle
{
    public bool IsFullscreen { get; private set; }

    /// <summary>The window to return to (while fullscreen) and the monitor it was on.</summary>
    public PixelRect Windowed { get; private set; }
    public int WindowedMonitor { get; private set; }

    public void Enter()
    {
        if (IsFullscreen) return;
        Windowed = RaylibWindow.Rect;
        WindowedMonitor = RaylibWindow.CurrentMonitor();
        var monitors = RaylibWindow.Monitors();
        if (WindowedMonitor < 0 || WindowedMonitor >= monitors.Count) return;
        var m = monitors[WindowedMonitor];
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowPosition(m.X, m.Y);
        Raylib.SetWindowSize(m.Width, m.Height);
        IsFullscreen = true;
    }

    public void Leave()
    {
        if (!IsFullscreen) return;
        Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
        RaylibWindow.Place(Windowed);
        IsFullscreen = false;
    }

    /// <summary>The window to store at exit: the windowed one, even while fullscreen.</summary>
    public (PixelRect rect, int monitor) Remembered() =>
        IsFullscreen ? (Windowed, WindowedMonitor) : (RaylibWindow.Rect, RaylibWindow.CurrentMonitor());
}
