using System.Numerics;
using Capsid.Engine;
using Raylib_cs;
using GamepadButton = Capsid.Engine.GamepadButton;
using GamepadAxis = Capsid.Engine.GamepadAxis;

namespace Capsid.Desktop;

/// <summary>Reads the window's devices into the engine's coming frame of input: held keys and raylib's queue of
/// key presses (which sees a key pressed and released between two frames), typed characters, the mouse (left
/// button as finger 0, the other buttons as keys, the wheel), and every plugged-in gamepad through raylib's
/// built-in mappings. An input script's events are merged in.</summary>
public sealed class DesktopInput
{
    private static readonly GamepadButton[] PadButtons = BuildButtons();
    /// <summary>
    /// Null when it can't be opened; quick clicks then count as zero.
    /// </summary>
    private readonly XInputClicks? clicks = XInputClicks.TryOpen();
    /// <summary>
    /// The left button as of the last call in which the script didn't hold finger 0.
    /// </summary>
    private bool leftHeld;
    private bool scriptHeldFinger0;
    private readonly PointerMotion motion = new();

    private static GamepadButton[] BuildButtons()
    {
        var list = new List<GamepadButton>();
        for (var b = GamepadButton.LeftFaceUp; b < GamepadButton.Count; b++) list.Add(b);
        return list.ToArray();
    }

    /// <summary>
    /// The visibility last passed to raylib, so that it is called only on a change.
    /// </summary>
    private bool cursorShown = true;

    public void Read(InputScript? script, Rectangle view)
    {
        if (Engine.Cursor.visible != cursorShown)
        {
            cursorShown = Engine.Cursor.visible;
            if (cursorShown) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
        foreach (var (key, rl) in KeyMap.All)
        {
            if (rl == KeyboardKey.F12) continue;
            Engine.Input.SetKey(key, Raylib.IsKeyDown(rl) || (script != null && script.HeldKeys.Contains(key)));
        }
        int queued;
        bool f12 = false;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            f12 |= (KeyboardKey)queued == KeyboardKey.F12;
            var key = KeyMap.FromRaylib((KeyboardKey)queued);
            if (key != Key.None) Engine.Input.PressKey(key);
        }
        // raylib's own state of F12 is kept held (see NativeScreenshotKey).
        Engine.Input.SetKey(Key.F12, Window.NativeScreenshotKey.Held(f12) || (script != null && script.HeldKeys.Contains(Key.F12)));
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) Engine.Input.AddTypedText(char.ConvertFromUtf32(ch));

        ReadMouse(script, view);
        ReadPads(script);
        script?.ApplyFrameEvents();
    }

    /// <summary>The window changes under the pointer now (fullscreen and back): no pointer move is read from it.</summary>
    public void WindowChanging() => motion.Settle();

    private void ReadMouse(InputScript? script, Rectangle view)
    {
        var m = Raylib.GetMousePosition();
        var local = new Vector2(m.X - view.X, view.Y + view.Height - m.Y);
        var origin = Raylib.GetWindowPosition();
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.Input.SetMousePosition(local, motion.Update(m, Raylib.IsCursorOnScreen(), origin, size));
        Engine.Input.AddMouseWheel(Raylib.GetMouseWheelMove());
        foreach (var (key, rl) in KeyMap.MouseKeys)
        {
            Engine.Input.SetKey(key, Raylib.IsMouseButtonDown(rl) || (script != null && script.HeldKeys.Contains(key)));
            if (Raylib.IsMouseButtonPressed(rl)) Engine.Input.PressKey(key);
        }

        bool scriptFinger0 = script != null && script.Fingers.ContainsKey(0);
        if (!scriptFinger0)
        {
            // Clicks shorter than a frame leave no trace in the sampled button state; the X server's raw
            // events still count them.
            int quickClicks = clicks?.TakeQuickLeftClicks() ?? 0;
            if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) quickClicks = 0;
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (held) Engine.Input.SetFinger(0, local);
            else if (leftHeld || scriptHeldFinger0) Engine.Input.ReleaseFinger(0);
            else if (quickClicks > 0) Engine.Input.TapFinger(0, local);
            leftHeld = held;
        }
        scriptHeldFinger0 = scriptFinger0;
        if (script != null)
        {
            foreach (var (id, pos) in script.Fingers) Engine.Input.SetFinger(id, pos);
            for (int id = scriptFinger0 ? 0 : 1; id < 10; id++) if (!script.Fingers.ContainsKey(id)) Engine.Input.ReleaseFinger(id);
        }
    }

    private static void ReadPads(InputScript? script)
    {
        for (int i = 0; i < InputFrame.MaxPads; i++)
        {
            if (script != null && script.ControlsPad(i)) continue;
            bool available = Raylib.IsGamepadAvailable(i);
            Engine.Input.SetPadConnected(i, available);
            // The disconnection has been passed on; there are no buttons or axes to read.
            if (!available) continue;
            foreach (var b in PadButtons)
            {
                // Buttons and axes are cast by number, so the engine's enums must keep the same
                // values as raylib's.
                var rl = (Raylib_cs.GamepadButton)(int)b;
                Engine.Input.SetPadButton(i, b, Raylib.IsGamepadButtonDown(i, rl));
                if (Raylib.IsGamepadButtonPressed(i, rl)) Engine.Input.PressPadButton(i, b);
            }
            for (var a = GamepadAxis.LeftX; a < GamepadAxis.Count; a++)
                Engine.Input.SetPadAxis(i, a, Raylib.GetGamepadAxisMovement(i, (Raylib_cs.GamepadAxis)(int)a));
        }
    }
}
