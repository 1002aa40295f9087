using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>raylib's own builds save "screenshot000.png" into the working folder on F12 (and record a GIF on
/// Ctrl+F12), checked at the end of each drawn frame; nothing in its API turns that off. Just before that check,
/// F12 is marked held in raylib's key state, so raylib never sees it go down and the game's own screenshot key
/// alone answers. The game reads F12 from raylib's queue of presses instead, and its held state is kept here.</summary>
public static class NativeScreenshotKey
{
    // raylib's values: INPUT_KEY_DOWN among the automation event types, KEY_F12.
    private const uint KeyDownEvent = 2;
    private const int F12 = (int)KeyboardKey.F12;

    private static bool held;

    /// <summary>Whether F12 is down, from this frame's read: <paramref name="pressed"/> when raylib queued a press
    /// of it. With F12 always marked held in raylib's state, only a release clears that state.</summary>
    public static bool Held(bool pressed)
    {
        held = pressed || (held && Raylib.IsKeyDown(KeyboardKey.F12));
        return held;
    }

    /// <summary>Called after the frame's input was read and right before <see cref="Raylib.EndDrawing"/>.</summary>
    public static unsafe void HideFromRaylib()
    {
        var e = new AutomationEvent { Type = KeyDownEvent };
        e.Params[0] = F12;
        // Any press this queues goes with the queue's reset when EndDrawing polls the devices.
        Raylib.PlayAutomationEvent(e);
    }
}
