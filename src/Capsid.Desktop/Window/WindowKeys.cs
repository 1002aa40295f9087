using Capsid.Engine;

namespace Capsid.Desktop.Window;

/// <summary>The window's own actions, read after the engine stepped the frame's input: fullscreen (F11 or
/// Alt+Enter by default) and the frame-time overlay (F3), as the player bound them.</summary>
public static class WindowKeys
{
    public static bool ToggleFullscreen => InputActions.Pressed(InputAction.ToggleFullscreen);

    public static bool ToggleFrameTimes => InputActions.Pressed(InputAction.FrameTimeOverlay);
}
