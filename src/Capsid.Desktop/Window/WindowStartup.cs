using Capsid.Engine;
using Capsid.Game.Display;
using Raylib_cs;
using Capsid.Game.Settings;

namespace Capsid.Desktop.Window;

/// <summary>Opens the window where the last run left it (or at the size given), with VSync and antialiasing as
/// set. Antialiasing needs a multisampled window, chosen before the renderer can be asked whether it is a
/// software one: the last run's renderer decides (a first run opens plain). When this run's renderer wants it
/// off, multisampling is switched off at once and the next start opens a plain window; a window is never opened
/// twice, since a virtual X server resets between the two.</summary>
public static class WindowStartup
{
    public readonly record struct Opened(bool Multisampled, string? Renderer);

    public static Opened? Open(Options options)
    {
        (int, int)? size = options.SizeGiven ? (options.Width, options.Height) : null;
        // A size asked for is a window of that size, whatever the last run left.
        if (options.SizeGiven) DisplaySettings.Fullscreen = false;
        var stored = WindowPlacement.Load();
        bool multisampled = DisplaySettings.MultisampleAtStart(DisplaySettings.LastRenderer);
        if (!Init(size, stored, multisampled)) return null;
        var renderer = RaylibWindow.Renderer();
        DisplaySettings.LastRenderer = renderer;
        Log.Info(Describe(renderer, DisplaySettings.AntialiasingFor(renderer), multisampled) + ", " + RaylibWindow.Rect);
        return new Opened(multisampled, renderer);
    }

    /// <summary>The log's line about the renderer: whether antialiasing is on and what the window really has.</summary>
    public static string Describe(string? renderer, bool antialiasing, bool multisampled) =>
        "Display: " + (renderer ?? "unknown renderer") + ", antialiasing " + (antialiasing ? "on" : "off")
        + (multisampled
            ? antialiasing ? ", window multisampled" : ", window multisampled (switched off; a plain window from the next start)"
            : antialiasing ? ", window not multisampled (antialiasing from the next start)" : ", window not multisampled");

    private static bool Init((int, int)? size, (PixelRect, int)? stored, bool antialiasing)
    {
        // Always-run: raylib would otherwise block inside its event polling while minimised, before the game could
        // pause; the host does its own sleeping.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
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

    public static string Title => Log.IsDevelopmentBuild ? GameVersion.Text + " (development build)" : GameVersion.Text;
}
