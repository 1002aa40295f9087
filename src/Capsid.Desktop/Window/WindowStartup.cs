using Capsid.Engine;
using Capsid.Game.Display;
using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>Opens the window where the last run left it (or at the size given), with VSync and antialiasing as
/// set. Antialiasing needs a multisampled window, chosen before the renderer can be asked whether it is a
/// software one: the last run's renderer decides, and when this run's turns out different the window is opened
/// again at once, before anything is loaded into it.</summary>
public static class WindowStartup
{
    public readonly record struct Opened(bool Multisampled, string? Renderer, bool Fullscreen);

    public static Opened? Open(Options options)
    {
        (int, int)? size = options.SizeGiven ? (options.Width, options.Height) : null;
        var stored = WindowPlacement.Load();
        bool aa = DisplaySettings.AntialiasingFor(DisplaySettings.LastRenderer);
        if (!Init(size, stored, aa)) return null;
        var renderer = RaylibWindow.Renderer();
        bool wanted = DisplaySettings.AntialiasingFor(renderer);
        if (wanted != aa)
        {
            Log.Info("Display: " + renderer + "; opening the window again with antialiasing " + (wanted ? "on" : "off"));
            Raylib.CloseWindow();
            aa = wanted;
            if (!Init(size, stored, aa)) return null;
        }
        DisplaySettings.LastRenderer = renderer;
        Log.Info("Display: " + renderer + ", antialiasing " + (aa ? "on" : "off") + ", window " + RaylibWindow.Rect);
        return new Opened(aa, renderer, DisplaySettings.Fullscreen);
    }

    private static bool Init((int, int)? size, (PixelRect, int)? stored, bool antialiasing)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;
        if (DisplaySettings.VSync) flags |= ConfigFlags.VSyncHint;
        if (antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var (w, h) = size ?? (stored is { } s ? (s.Item1.Width, s.Item1.Height) : (WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight));
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady()) return false;
        // The monitors are known only now: move the window onto one that exists.
        var (rect, _, placed) = WindowPlacement.Choose(size, stored, RaylibWindow.Monitors());
        if (placed) RaylibWindow.Place(rect);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    public static string Title => Log.IsDevelopmentBuild ? "Capsid (development build)" : "Capsid";
}
