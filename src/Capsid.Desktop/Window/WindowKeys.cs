using Capsid.Engine;

namespace Capsid.Desktop.Window;

/// <summary>The window's own keys, read after the engine stepped the frame's input: F11 or Alt+Enter for
/// fullscreen, F3 for the frame-time overlay.</summary>
public static class WindowKeys
{
    public static bool ToggleFullscreen =>
        Input.GetKeyDown(Key.F11) || (Input.GetKeyDown(Key.Enter) && (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt)));

    public static bool ToggleFrameTimes => Input.GetKeyDown(Key.F3);
}
