using Capsid.Engine;
using Capsid.Game.Display;
using Raylib_cs;
using Capsid.Game.Settings;

namespace Capsid.Desktop.Window;

/// <summary>Puts the display settings into effect the frame they change: fullscreen, VSync, the frame cap and
/// antialiasing. A window opened without multisampling gets antialiasing at the next start.</summary>
public sealed class DisplayApplier(FullscreenToggle fullscreen, WindowStartup.Opened window)
{
    private int appliedRevision = -1;
    private int appliedGameTarget = int.MinValue;
    private bool? vsync;
    private int targetFps = -1;
    private bool noted;

    public int TargetFps => targetFps;

    public void Apply()
    {
        if (appliedRevision == DisplaySettings.Revision && appliedGameTarget == Application.targetFrameRate) return;
        appliedRevision = DisplaySettings.Revision;
        appliedGameTarget = Application.targetFrameRate;

        if (vsync != DisplaySettings.VSync)
        {
            vsync = DisplaySettings.VSync;
            if (vsync.Value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int fps = DisplaySettings.TargetFrameRate(Application.targetFrameRate, Raylib.GetMonitorRefreshRate(RaylibWindow.CurrentMonitor()));
        if (fps != targetFps)
        {
            targetFps = fps;
            Raylib.SetTargetFPS(fps);
        }
        bool antialiasing = DisplaySettings.AntialiasingFor(window.Renderer);
        if (window.Multisampled) RaylibWindow.SetMultisample(antialiasing);
        else if (antialiasing && !noted)
        {
            noted = true;
            Log.Info("Display: antialiasing is on from the next start (this window was opened without multisampling)");
        }

        if (DisplaySettings.Fullscreen && !fullscreen.IsFullscreen) fullscreen.Enter();
        else if (!DisplaySettings.Fullscreen && fullscreen.IsFullscreen) fullscreen.Leave();
    }
}
