using Capsid.Engine;

namespace Capsid.Desktop.Window;

/// <summary>The window's own actions, read after the engine stepped the frame's input: fullscreen (F11 or
/// Alt+Enter unless rebound) and the frame-time overlay (F3).</summary>
public static class WindowKeys
{
    public static bool ToggleFullscreen => InputActions.Pressed(InputAction.ToggleFullscreen);

    public static bool ToggleFrameTimes => InputActions.Pressed(InputAction.FrameTimeOverlay);
}
