using System.Numerics;

namespace Capsid.Engine;

/// <summary>What the player does this frame. The backend (or a script, the bot, a replay) fills in
/// <see cref="pending"/> between frames: keys and fingers as they go down and up, pads, the mouse. At the start
/// of the frame that becomes <see cref="frame"/>, and the edges (went down, went up, touch phases) are derived
/// from it, so a press and release that both fall between two frames still count as one press.</summary>
public static class Input
{
    private static readonly InputFrame pendingFrame = new();
    private static readonly InputFrame currentFrame = new();

    private static readonly bool[] effective = new bool[(int)Key.Count];
    private static readonly bool[] wasEffective = new bool[(int)Key.Count];
    private static readonly bool[] down = new bool[(int)Key.Count];
    private static readonly uint[] padEffective = new uint[InputFrame.MaxPads];
    private static readonly uint[] padWasEffective = new uint[InputFrame.MaxPads];
    private static readonly uint[] padDown = new uint[InputFrame.MaxPads];

    private static readonly List<Touch> touchList = new(10);
    // Room for ten fingers from the start, not at the first touch of a game.
    private static readonly Dictionary<int, Vector2> fingersNow = new(10);
    private static readonly Dictionary<int, Vector2> fingersBefore = new(10);
    private static readonly List<int> fingerScratch = new(10);
    private static readonly List<int> deferredBegin = new(4);
    private static bool mouseReported;

    /// <summary>Filled by the devices before the frame; read at its start.</summary>
    public static InputFrame pending => pendingFrame;

    /// <summary>This frame's input as the devices reported it (what a replay records).</summary>
    public static InputFrame frame => currentFrame;

    /// <summary>Replaces what the devices reported for the coming frame (a replay playing back).</summary>
    public static void Feed(InputFrame recorded) => recorded.CopyTo(pendingFrame);

    /// <summary>Touches of this frame, in finger order.</summary>
    public static IReadOnlyList<Touch> touches => touchList;
    public static int touchCount => touchList.Count;
    public static Touch GetTouch(int index) => touchList[index];

    /// <summary>Text typed this frame (for input fields).</summary>
    public static string inputString => currentFrame.text;

    public static Vector2 mousePosition => currentFrame.mousePosition;
    public static bool mouseMoved => currentFrame.mouseMoved;
    /// <summary>Wheel notches turned this frame; positive away from the player (scroll up).</summary>
    public static float mouseWheel => currentFrame.mouseWheel;
    /// <summary>The window lost the focus or was hidden since the last frame (see <see cref="WindowState"/>).</summary>
    public static bool focusLost => currentFrame.focusLost;

    /// <summary>The device the player used last; prompts and menu focus follow it.</summary>
    public static InputDevice lastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>The player's pad: the first that pressed a button (or pushed a stick); -1 until then, and again
    /// when it is unplugged.</summary>
    public static int playerPad { get; private set; } = -1;

    public static bool GetKey(Key key) => effective[(int)key];
    public static bool GetKeyDown(Key key) => down[(int)key];
    public static bool GetKeyUp(Key key) => !effective[(int)key] && wasEffective[(int)key];

    /// <summary>The first key that went down this frame, if any.</summary>
    public static bool AnyKeyDown(out Key key)
    {
        for (int i = 1; i < down.Length; i++)
        {
            if (!down[i]) continue;
            key = (Key)i;
            return true;
        }
        key = Key.None;
        return false;
    }

    public static bool IsPadConnected(int pad) => pad is >= 0 and < InputFrame.MaxPads && currentFrame.pads[pad].connected;

    /// <summary>Buttons and axes of the player's pad.</summary>
    public static bool GetButton(GamepadButton b) => playerPad >= 0 && (padEffective[playerPad] & Bit(b)) != 0;
    public static bool GetButtonDown(GamepadButton b) => playerPad >= 0 && (padDown[playerPad] & Bit(b)) != 0;
    public static float GetPadAxis(GamepadAxis a) => playerPad >= 0 ? currentFrame.pads[playerPad].Axis(a) : 0;

    /// <summary>The first button of the player's pad that went down this frame, if any.</summary>
    public static bool AnyButtonDown(out GamepadButton button)
    {
        if (playerPad >= 0)
        {
            for (int i = 1; i < (int)GamepadButton.Count; i++)
            {
                if ((padDown[playerPad] & (1u << i)) == 0) continue;
                button = (GamepadButton)i;
                return true;
            }
        }
        button = GamepadButton.Unknown;
        return false;
    }

    private static uint Bit(GamepadButton b) => b is > GamepadButton.Unknown and < GamepadButton.Count ? 1u << (int)b : 0;

    /// <summary>"Horizontal" (Left/A, Right/D) and "Vertical" (Down/S, Up/W): -1, 0 or +1.</summary>
    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
                return (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0);
            case "Vertical":
                return (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0);
            default:
                return 0;
        }
    }

    // --- fed by the backend or a script, before each frame ---

    /// <summary>A key goes down or up. Down and up again before the frame is a press of that frame.</summary>
    public static void SetKey(Key key, bool isHeld)
    {
        int k = (int)key;
        if (isHeld && !pendingFrame.keysHeld[k]) pendingFrame.keysPressed[k] = true;
        pendingFrame.keysHeld[k] = isHeld;
    }

    /// <summary>A key went down since the last frame (from the window's event queue), whether or not it is
    /// still held.</summary>
    public static void PressKey(Key key) => pendingFrame.keysPressed[(int)key] = true;

    /// <summary>A finger is down at a position; it stays down until <see cref="ReleaseFinger"/>.</summary>
    public static void SetFinger(int fingerId, Vector2 position)
    {
        int i = pendingFrame.FindFinger(fingerId);
        if (i < 0) pendingFrame.fingers.Add(new FingerInput(fingerId, position, held: true, pressed: true));
        else pendingFrame.fingers[i] = pendingFrame.fingers[i] with { position = position, held = true };
    }

    /// <summary>A finger lifts. One that went down since the last frame still makes a tap.</summary>
    public static void ReleaseFinger(int fingerId)
    {
        int i = pendingFrame.FindFinger(fingerId);
        if (i < 0) return;
        if (pendingFrame.fingers[i].pressed) pendingFrame.fingers[i] = pendingFrame.fingers[i] with { held = false };
        else pendingFrame.fingers.RemoveAt(i);
    }

    /// <summary>A finger goes down and up between two frames.</summary>
    public static void TapFinger(int fingerId, Vector2 position)
    {
        SetFinger(fingerId, position);
        ReleaseFinger(fingerId);
    }

    public static void SetMousePosition(Vector2 position) =>
        SetMousePosition(position, mouseReported && position != pendingFrame.mousePosition);

    /// <summary>The pointer's place in the view, and whether the pointer itself moved: a backend that knows better
    /// says so (a resized window moves the view under a still pointer; a window's first report is no move).</summary>
    public static void SetMousePosition(Vector2 position, bool moved)
    {
        if (moved) pendingFrame.mouseMoved = true;
        mouseReported = true;
        pendingFrame.mousePosition = position;
    }

    public static void AddMouseWheel(float notches) => pendingFrame.mouseWheel += notches;

    public static void AddTypedText(string text) => pendingFrame.text += text;

    /// <summary>A pad is plugged in or out; unplugged, it holds nothing.</summary>
    public static void SetPadConnected(int pad, bool connected)
    {
        if (pad is < 0 or >= InputFrame.MaxPads) return;
        if (!connected) pendingFrame.pads[pad] = default;
        pendingFrame.pads[pad].connected = connected;
    }

    public static void SetPadButton(int pad, GamepadButton b, bool isHeld)
    {
        if (pad is < 0 or >= InputFrame.MaxPads) return;
        ref var p = ref pendingFrame.pads[pad];
        p.connected = true;
        if (isHeld && !p.IsHeld(b)) p.Press(b);
        p.SetHeld(b, isHeld);
    }

    public static void PressPadButton(int pad, GamepadButton b)
    {
        if (pad is < 0 or >= InputFrame.MaxPads) return;
        pendingFrame.pads[pad].connected = true;
        pendingFrame.pads[pad].Press(b);
    }

    public static void SetPadAxis(int pad, GamepadAxis a, float value)
    {
        if (pad is < 0 or >= InputFrame.MaxPads) return;
        pendingFrame.pads[pad].connected = true;
        pendingFrame.pads[pad].SetAxis(a, value);
    }

    internal static void BeginFrame()
    {
        pendingFrame.CopyTo(currentFrame);
        pendingFrame.ClearEvents();

        bool keyboard = currentFrame.text.Length > 0, mouse = currentFrame.mouseMoved || currentFrame.mouseWheel != 0;
        Array.Copy(effective, wasEffective, effective.Length);
        for (int k = 1; k < effective.Length; k++)
        {
            bool pressed = currentFrame.keysPressed[k];
            effective[k] = currentFrame.keysHeld[k] || pressed;
            down[k] = pressed || (effective[k] && !wasEffective[k]);
            if (!down[k]) continue;
            if (k >= (int)Key.MouseRight) mouse = true;
            else keyboard = true;
        }

        bool pad = ReadPads();
        if (ReadFingers()) mouse = true;
        if (keyboard) lastDevice = InputDevice.Keyboard;
        if (mouse) lastDevice = InputDevice.Mouse;
        if (pad) lastDevice = InputDevice.Gamepad;
    }

    /// <summary>Button edges of every pad; claims the player's pad. True when the player's pad was used.</summary>
    private static bool ReadPads()
    {
        for (int i = 0; i < InputFrame.MaxPads; i++)
        {
            ref var p = ref currentFrame.pads[i];
            padWasEffective[i] = padEffective[i];
            padEffective[i] = p.held | p.pressed;
            padDown[i] = p.pressed | (p.held & ~padWasEffective[i]);
        }
        if (playerPad >= 0 && !currentFrame.pads[playerPad].connected) playerPad = -1;
        if (playerPad < 0)
        {
            for (int i = 0; i < InputFrame.MaxPads && playerPad < 0; i++)
                if (currentFrame.pads[i].connected && (padDown[i] != 0 || StickPushed(currentFrame.pads[i]))) playerPad = i;
        }
        // A stick counts as used when it is pushed over, not while it stays there.
        bool pushed = playerPad >= 0 && StickPushed(currentFrame.pads[playerPad]);
        bool used = playerPad >= 0 && (padDown[playerPad] != 0 || (pushed && !stickWasPushed));
        stickWasPushed = pushed;
        return used;
    }

    private static bool stickWasPushed;

    private static bool StickPushed(in GamepadState p) => MathF.Abs(p.leftX) > 0.5f || MathF.Abs(p.leftY) > 0.5f;

    /// <summary>Touch phases from the fingers down now and before. True when a finger went down.</summary>
    private static bool ReadFingers()
    {
        touchList.Clear();
        fingersNow.Clear();
        fingerScratch.Clear();
        bool began = false;
        var fingers = currentFrame.fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.held) fingersNow[f.id] = f.position;
            if (!fingerScratch.Contains(f.id)) fingerScratch.Add(f.id);
        }
        foreach (var id in fingersBefore.Keys) if (!fingerScratch.Contains(id)) fingerScratch.Add(id);
        fingerScratch.Sort();
        var stillBefore = deferredBegin;
        stillBefore.Clear();
        foreach (var id in fingerScratch)
        {
            int fi = currentFrame.FindFinger(id);
            bool pressed = fi >= 0 && fingers[fi].pressed;
            bool now = fingersNow.TryGetValue(id, out var pos);
            bool before = fingersBefore.TryGetValue(id, out var prev);
            if (now && !before) { touchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began)); began = true; }
            else if (now && pressed)
            {
                // Lifted and put down again between two frames: this touch ends, the new one begins next frame.
                touchList.Add(new Touch(id, prev, Vector2.Zero, TouchPhase.Ended));
                stillBefore.Add(id);
            }
            else if (now) touchList.Add(new Touch(id, pos, pos - prev, pos == prev ? TouchPhase.Stationary : TouchPhase.Moved));
            else if (before) touchList.Add(new Touch(id, prev, Vector2.Zero, TouchPhase.Ended));
            else if (pressed)
            {
                // Down and up between two frames: it begins now and ends next frame.
                var tap = fingers[fi].position;
                touchList.Add(new Touch(id, tap, Vector2.Zero, TouchPhase.Began));
                fingersNow[id] = tap;
                began = true;
                continue;
            }
        }
        fingersBefore.Clear();
        foreach (var kv in fingersNow) if (!stillBefore.Contains(kv.Key)) fingersBefore[kv.Key] = kv.Value;
        return began;
    }

    /// <summary>What the next frame's edges (keys and buttons that went down, touch phases, the player's pad and
    /// device) are taken against: a replay starts from the history its recording started from.</summary>
    public static void CaptureHistory(InputHistory into)
    {
        Array.Copy(effective, into.keysEffective, effective.Length);
        Array.Copy(padEffective, into.padsEffective, padEffective.Length);
        into.fingers.Clear();
        foreach (var kv in fingersBefore)
        {
            // In finger order, without a comparer.
            int at = into.fingers.Count;
            while (at > 0 && into.fingers[at - 1].id > kv.Key) at--;
            into.fingers.Insert(at, (kv.Key, kv.Value));
        }
        into.stickPushed = stickWasPushed;
        into.playerPad = playerPad;
        into.lastDevice = lastDevice;
    }

    public static void RestoreHistory(InputHistory from)
    {
        Array.Copy(from.keysEffective, effective, effective.Length);
        Array.Copy(from.padsEffective, padEffective, padEffective.Length);
        fingersBefore.Clear();
        foreach (var (id, pos) in from.fingers) fingersBefore[id] = pos;
        stickWasPushed = from.stickPushed;
        playerPad = from.playerPad;
        lastDevice = from.lastDevice;
    }

    internal static void Reset()
    {
        pendingFrame.Clear();
        currentFrame.Clear();
        Array.Clear(effective);
        Array.Clear(wasEffective);
        Array.Clear(down);
        Array.Clear(padEffective);
        Array.Clear(padWasEffective);
        Array.Clear(padDown);
        touchList.Clear();
        fingersNow.Clear();
        fingersBefore.Clear();
        deferredBegin.Clear();
        mouseReported = false;
        stickWasPushed = false;
        playerPad = -1;
        lastDevice = InputDevice.Keyboard;
    }
}
