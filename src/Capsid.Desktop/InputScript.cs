using System.Globalization;
using System.Numerics;
using Capsid.Engine;

namespace Capsid.Desktop;

/// <summary>
/// Scripted input by frame number, one event a line ('#' starts a comment):
/// <code>
/// 10 down Right        key held from frame 10
/// 130 up Right         released at frame 130
/// 200 press Space      held for exactly one frame
/// 300 touch 0 270 480  finger 0 down (or moved) at x y in game-view pixels, origin bottom left
/// 310 release 0        finger 0 lifted
/// 320 tap Space        pressed and released between two frames
/// 330 click 270 480    the mouse's left button pressed and released between two frames at x y
/// 340 mouse 270 480    the mouse moves to x y (hover)
/// 350 wheel -1         the mouse wheel turns one notch towards the player
/// 360 pad 0 button A press    pad 0's A held for one frame (also down, up, tap)
/// 370 pad 0 axis LeftX 0.8    pad 0's stick leans right until the next line for that axis
/// 380 pad 0 unplug     pad 0 goes away (any later line for it plugs it in again)
/// </code>
/// A pad named in the script replaces the real pad of that number.
/// Keys are the engine's key names (Left, Right, Up, Down, Space, Escape, A…Z, Enter).
/// </summary>
public sealed class InputScript
{
    private readonly List<(int frame, Action apply)> events = new();
    private readonly HashSet<Key> scriptedHeld = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly List<Action> frameEvents = new();
    private readonly bool[] scriptedPads = new bool[InputFrame.MaxPads];
    private int next;

    public IReadOnlyCollection<Key> HeldKeys => scriptedHeld;
    public IReadOnlyDictionary<int, Vector2> Fingers => fingers;

    public static InputScript Load(string path) => Parse(File.ReadAllLines(path));

    public static InputScript Parse(IEnumerable<string> lines)
    {
        var s = new InputScript();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                int frame = int.Parse(p[0], CultureInfo.InvariantCulture);
                switch (p[1])
                {
                    case "down": { var k = ParseKey(p[2]); s.events.Add((frame, () => s.scriptedHeld.Add(k))); break; }
                    case "up": { var k = ParseKey(p[2]); s.events.Add((frame, () => s.scriptedHeld.Remove(k))); break; }
                    case "press":
                    {
                        var k = ParseKey(p[2]);
                        s.events.Add((frame, () => s.scriptedHeld.Add(k)));
                        s.events.Add((frame + 1, () => s.scriptedHeld.Remove(k)));
                        break;
                    }
                    case "touch":
                    {
                        int id = int.Parse(p[2], CultureInfo.InvariantCulture);
                        var pos = new Vector2(float.Parse(p[3], CultureInfo.InvariantCulture), float.Parse(p[4], CultureInfo.InvariantCulture));
                        s.events.Add((frame, () => s.fingers[id] = pos));
                        break;
                    }
                    case "release":
                    {
                        int id = int.Parse(p[2], CultureInfo.InvariantCulture);
                        s.events.Add((frame, () => s.fingers.Remove(id)));
                        break;
                    }
                    default:
                        if (!s.ParseDeviceEvent(frame, p)) throw new FormatException("unknown event '" + p[1] + "'");
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                throw new FormatException("Input script line " + lineNo + ": '" + raw.Trim() + "': " + e.Message);
            }
        }
        s.events.Sort((a, b) => a.frame.CompareTo(b.frame));
        return s;
    }

    private static Key ParseKey(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k is not (Key.None or Key.Count)
            ? k : throw new FormatException("unknown key '" + name + "'");

    /// <summary>Whether the script drives pad <paramref name="pad"/> (the real one of that number is not read).</summary>
    public bool ControlsPad(int pad) => pad is >= 0 and < InputFrame.MaxPads && scriptedPads[pad];

    /// <summary>Passes this frame's one-frame events (taps, clicks, wheel, pad lines) to the engine's input.</summary>
    public void ApplyFrameEvents()
    {
        foreach (var e in frameEvents) e();
        frameEvents.Clear();
    }

    private static float Number(string text) =>
        float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) is var v && float.IsFinite(v)
            ? v : throw new FormatException("'" + text + "' is not a finite number");

    private bool ParseDeviceEvent(int frame, string[] p)
    {
        switch (p[1])
        {
            case "tap":
            {
                var k = ParseKey(p[2]);
                events.Add((frame, () => frameEvents.Add(() => Engine.Input.PressKey(k))));
                return true;
            }
            case "click":
            {
                var pos = new Vector2(Number(p[2]), Number(p[3]));
                events.Add((frame, () => frameEvents.Add(() => { Engine.Input.SetMousePosition(pos); Engine.Input.TapFinger(0, pos); })));
                return true;
            }
            case "mouse":
            {
                var pos = new Vector2(Number(p[2]), Number(p[3]));
                events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetMousePosition(pos))));
                return true;
            }
            case "wheel":
            {
                float notches = Number(p[2]);
                events.Add((frame, () => frameEvents.Add(() => Engine.Input.AddMouseWheel(notches))));
                return true;
            }
            case "pad":
                ParsePadEvent(frame, p);
                return true;
            default:
                return false;
        }
    }

    private void ParsePadEvent(int frame, string[] p)
    {
        int pad = int.Parse(p[2], CultureInfo.InvariantCulture);
        if (pad is < 0 or >= InputFrame.MaxPads) throw new FormatException("pad numbers run from 0 to " + (InputFrame.MaxPads - 1));
        scriptedPads[pad] = true;
        events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetPadConnected(pad, true))));
        switch (p[3])
        {
            case "button":
            {
                if (!GamepadNames.TryParseButton(p[4], out var b)) throw new FormatException("unknown pad button '" + p[4] + "'");
                switch (p[5])
                {
                    case "down": events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetPadButton(pad, b, true)))); break;
                    case "up": events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetPadButton(pad, b, false)))); break;
                    case "tap": events.Add((frame, () => frameEvents.Add(() => Engine.Input.PressPadButton(pad, b)))); break;
                    case "press":
                        events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetPadButton(pad, b, true))));
                        events.Add((frame + 1, () => frameEvents.Add(() => Engine.Input.SetPadButton(pad, b, false))));
                        break;
                    default: throw new FormatException("a pad button goes down, up, press or tap, not '" + p[5] + "'");
                }
                break;
            }
            case "axis":
            {
                if (!GamepadNames.TryParseAxis(p[4], out var a)) throw new FormatException("unknown pad axis '" + p[4] + "'");
                float v = Number(p[5]);
                if (v is < -1 or > 1) throw new FormatException("pad axes run from -1 to 1");
                events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetPadAxis(pad, a, v))));
                break;
            }
            case "unplug":
                events.Add((frame, () => frameEvents.Add(() => Engine.Input.SetPadConnected(pad, false))));
                break;
            default: throw new FormatException("a pad line is 'button', 'axis' or 'unplug', not '" + p[3] + "'");
        }
    }

    /// <summary>Applies every event up to and including <paramref name="frame"/>.</summary>
    public void Advance(int frame)
    {
        while (next < events.Count && events[next].frame <= frame) events[next++].apply();
    }
}
