using System.Numerics;

namespace Capsid.Engine;

/// <summary>One finger as a device reports it between two frames: down now (<see cref="held"/>) and whether it
/// went down since the last frame (<see cref="pressed"/>: a tap that went down and up between two frames is
/// pressed but not held).</summary>
public record struct FingerInput(int id, Vector2 position, bool held, bool pressed);

public enum InputDevice { Keyboard, Mouse, Gamepad }

/// <summary>Everything the devices reported for one frame, as the backend, an input script, the bot or a replay
/// fills it in before the frame: held keys and the keys pressed since the last frame (a press and release
/// between two frames still counts), typed text, fingers (the mouse's left button is finger 0), the mouse
/// position and wheel, and the gamepads. A plain holder of values that copies field by field, so that a replay
/// can record it and feed it back.</summary>
public sealed class InputFrame
{
    public const int MaxPads = 4;

    public readonly bool[] keysHeld = new bool[(int)Key.Count];
    public readonly bool[] keysPressed = new bool[(int)Key.Count];
    public string text = "";
    public readonly List<FingerInput> fingers = new(10);
    public Vector2 mousePosition;
    public bool mouseMoved;
    public float mouseWheel;
    public readonly GamepadState[] pads = new GamepadState[MaxPads];
    /// <summary>The window lost the focus (or was hidden) since the last frame: the game pauses, so a recording
    /// keeps it with the frame's input.</summary>
    public bool focusLost;

    public void CopyTo(InputFrame into)
    {
        Array.Copy(keysHeld, into.keysHeld, keysHeld.Length);
        Array.Copy(keysPressed, into.keysPressed, keysPressed.Length);
        into.text = text;
        into.fingers.Clear();
        into.fingers.AddRange(fingers);
        into.mousePosition = mousePosition;
        into.mouseMoved = mouseMoved;
        into.mouseWheel = mouseWheel;
        Array.Copy(pads, into.pads, pads.Length);
        into.focusLost = focusLost;
    }

    /// <summary>Forgets what happened since the last frame and keeps what is still held.</summary>
    public void ClearEvents()
    {
        Array.Clear(keysPressed);
        text = "";
        mouseMoved = false;
        mouseWheel = 0;
        focusLost = false;
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            if (!fingers[i].held) fingers.RemoveAt(i);
            else fingers[i] = fingers[i] with { pressed = false };
        }
        for (int i = 0; i < pads.Length; i++) pads[i].pressed = 0;
    }

    public void Clear()
    {
        Array.Clear(keysHeld);
        ClearEvents();
        fingers.Clear();
        mousePosition = Vector2.Zero;
        Array.Clear(pads);
    }

    internal int FindFinger(int id)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].id == id) return i;
        return -1;
    }
}
