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
/// 332 rclick 270 480   the right button pressed and released between two frames at x y (mclick: the middle one)
/// 340 mouse 270 480    the mouse moves to x y (hover)
/// 350 wheel -1         the mouse wheel turns one notch towards the player
/// 360 pad 0 button A press    pad 0's A held for one frame (also down, up, tap)
/// 370 pad 0 axis LeftX 0.8    pad 0's stick leans right until the next line for that axis
/// 380 pad 0 unplug     pad 0 goes away (any later line for it plugs it in again)
/// </code>
/// A pad named in the script replaces the real pad of that number.
/// Keys are the names of <see cref="Key"/> (Left, Right, Up, Down, Space, Escape, Enter, A…Z, F1…F12, MouseRight…),
/// in any case; a digit is its own name (4) or Alpha4.
/// A line that cannot be read stops the load with its line number and the reason.
/// </summary>
public sealed class InputScript
{
    /// <summary>Finger ids a script may use (the host releases every one the script does not hold).</summary>
    public const int MaxFingers = 10;

    private readonly List<(int frame, Action apply)> events = new();
    private readonly HashSet<Key> scriptedHeld = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly List<Action> frameEvents = new();
    private readonly bool[] scriptedPads = new bool[InputFrame.MaxPads];
    private int next;

    public IReadOnlyCollection<Key> HeldKeys => scriptedHeld;
    public IReadOnlyDictionary<int, Vector2> Fingers => fingers;

    /// <summary>Every kind of line, by its event word: what follows the word and how it becomes events.</summary>
    private static readonly Dictionary<string, (string usage, Action<InputScript, int, ScriptLine> read)> Kinds =
        new(StringComparer.OrdinalIgnoreCase)
        {
            ["down"] = ("KEY", (s, frame, l) => { var k = l.Key(2); l.End(3); s.At(frame, () => s.scriptedHeld.Add(k)); }),
            ["up"] = ("KEY", (s, frame, l) => { var k = l.Key(2); l.End(3); s.At(frame, () => s.scriptedHeld.Remove(k)); }),
            ["press"] = ("KEY", (s, frame, l) =>
            {
                var k = l.Key(2);
                l.End(3);
                s.At(frame, () => s.scriptedHeld.Add(k));
                s.At(frame + 1, () => s.scriptedHeld.Remove(k));
            }),
            ["touch"] = ("FINGER X Y", (s, frame, l) =>
            {
                int id = l.Finger(2);
                var pos = new Vector2(l.Coordinate(3, "x"), l.Coordinate(4, "y"));
                l.End(5);
                s.At(frame, () => s.fingers[id] = pos);
            }),
            ["release"] = ("FINGER", (s, frame, l) => { int id = l.Finger(2); l.End(3); s.At(frame, () => s.fingers.Remove(id)); }),
            ["tap"] = ("KEY", (s, frame, l) => { var k = l.Key(2); l.End(3); s.OnFrame(frame, () => Engine.Input.PressKey(k)); }),
            ["click"] = ("X Y", (s, frame, l) =>
            {
                var pos = new Vector2(l.Coordinate(2, "x"), l.Coordinate(3, "y"));
                l.End(4);
                s.OnFrame(frame, () => { Engine.Input.SetMousePosition(pos); Engine.Input.TapFinger(0, pos); });
            }),
            ["rclick"] = ("X Y", (s, frame, l) => ReadButtonClick(s, frame, l, Key.MouseRight)),
            ["mclick"] = ("X Y", (s, frame, l) => ReadButtonClick(s, frame, l, Key.MouseMiddle)),
            ["mouse"] = ("X Y", (s, frame, l) =>
            {
                var pos = new Vector2(l.Coordinate(2, "x"), l.Coordinate(3, "y"));
                l.End(4);
                s.OnFrame(frame, () => Engine.Input.SetMousePosition(pos));
            }),
            ["wheel"] = ("NOTCHES", (s, frame, l) =>
            {
                float notches = l.Number(2, "the number of notches");
                l.End(3);
                s.OnFrame(frame, () => Engine.Input.AddMouseWheel(notches));
            }),
            ["pad"] = ("PAD button NAME down|up|press|tap, PAD axis NAME VALUE or PAD unplug", ReadPad),
        };

    /// <summary>The right or middle button goes down and up between two frames with the pointer at x y: the mouse
    /// buttons other than the left one are keys to the game.</summary>
    private static void ReadButtonClick(InputScript s, int frame, ScriptLine l, Key button)
    {
        var pos = new Vector2(l.Coordinate(2, "x"), l.Coordinate(3, "y"));
        l.End(4);
        s.OnFrame(frame, () => { Engine.Input.SetMousePosition(pos); Engine.Input.PressKey(button); });
    }

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count)) names[k.ToString()] = k;
        // The digits by the name on the key as well.
        for (int d = 0; d <= 9; d++) names[d.ToString(CultureInfo.InvariantCulture)] = Key.Alpha0 + d;
        return names;
    }

    /// <summary>Reads the script at <paramref name="path"/>; a file that cannot be read or a bad line throws
    /// <see cref="FormatException"/> or <see cref="IOException"/> with a message fit for the player.</summary>
    public static InputScript Load(string path) => Parse(FileReads.ReadAllLines(path, MaxFileBytes));

    /// <summary>The largest script read: hours of input, far from what memory can't hold.</summary>
    public const long MaxFileBytes = 16 << 20;

    public static InputScript Parse(IEnumerable<string> lines)
    {
        var s = new InputScript();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            int hash = raw.IndexOf('#');
            var text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            var line = new ScriptLine(lineNo, text, text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            int frame = line.Frame();
            if (line.Count < 2) throw line.Error("an event word is missing after the frame number (" + KindList() + ")");
            if (!Kinds.TryGetValue(line[1], out var kind))
                throw line.Error("unknown event '" + line[1] + "' (" + KindList() + ")");
            line.Usage = line[1].ToLowerInvariant() + " " + kind.usage;
            kind.read(s, frame, line);
        }
        // A stable sort keeps same-frame events in the order they were written.
        var ordered = s.events.Select((e, i) => (e, i)).OrderBy(x => x.e.frame).ThenBy(x => x.i).Select(x => x.e).ToList();
        s.events.Clear();
        s.events.AddRange(ordered);
        return s;
    }

    private static string KindList() => string.Join(", ", Kinds.Keys);

    private void At(int frame, Action apply) => events.Add((frame, apply));

    /// <summary>Whether the script drives pad <paramref name="pad"/> (the real one of that number is not read).</summary>
    public bool ControlsPad(int pad) => pad is >= 0 and < InputFrame.MaxPads && scriptedPads[pad];

    /// <summary>Passes this frame's one-frame events (taps, clicks, wheel, pad lines) to the engine's input.</summary>
    public void ApplyFrameEvents()
    {
        foreach (var e in frameEvents) e();
        frameEvents.Clear();
    }

    /// <summary>Queues <paramref name="apply"/> for the frame's one-frame events.</summary>
    private void OnFrame(int frame, Action apply) => events.Add((frame, () => frameEvents.Add(apply)));

    private static void ReadPad(InputScript s, int frame, ScriptLine l)
    {
        int pad = l.Index(2, "a pad number", InputFrame.MaxPads);
        var what = l.Field(3, "'button', 'axis' or 'unplug'").ToLowerInvariant();
        // Read the whole line before queuing anything: a line either counts in full or stops the load.
        var actions = new List<(int frame, Action apply)> { (frame, () => Engine.Input.SetPadConnected(pad, true)) };
        switch (what)
        {
            case "button":
            {
                var name = l.Field(4, "a pad button name");
                if (!GamepadNames.TryParseButton(name, out var b)) throw l.Error("unknown pad button '" + name + "'");
                var how = l.Field(5, "down, up, press or tap");
                l.End(6);
                switch (how.ToLowerInvariant())
                {
                    case "down": actions.Add((frame, () => Engine.Input.SetPadButton(pad, b, true))); break;
                    case "up": actions.Add((frame, () => Engine.Input.SetPadButton(pad, b, false))); break;
                    case "tap": actions.Add((frame, () => Engine.Input.PressPadButton(pad, b))); break;
                    case "press":
                        actions.Add((frame, () => Engine.Input.SetPadButton(pad, b, true)));
                        actions.Add((frame + 1, () => Engine.Input.SetPadButton(pad, b, false)));
                        break;
                    default: throw l.Error("a pad button goes down, up, press or tap, not '" + how + "'");
                }
                break;
            }
            case "axis":
            {
                var name = l.Field(4, "a pad axis name");
                if (!GamepadNames.TryParseAxis(name, out var a)) throw l.Error("unknown pad axis '" + name + "'");
                float v = l.Number(5, "the axis value");
                l.End(6);
                if (v is < -1 or > 1) throw l.Error("pad axes run from -1 to 1, not " + l[5]);
                actions.Add((frame, () => Engine.Input.SetPadAxis(pad, a, v)));
                break;
            }
            case "unplug":
                l.End(4);
                actions.Add((frame, () => Engine.Input.SetPadConnected(pad, false)));
                break;
            default: throw l.Error("a pad line is 'button', 'axis' or 'unplug', not '" + l[3] + "'");
        }
        s.scriptedPads[pad] = true;
        foreach (var (f, apply) in actions) s.OnFrame(f, apply);
    }

    /// <summary>Applies every event up to and including <paramref name="frame"/>.</summary>
    public void Advance(int frame)
    {
        while (next < events.Count && events[next].frame <= frame) events[next++].apply();
    }

    /// <summary>One line's fields, with readers that name the line and the field when it is wrong.</summary>
    private sealed class ScriptLine(int number, string text, string[] fields)
    {
        public string Usage = "";
        public int Count => fields.Length;
        public string this[int i] => fields[i];

        public FormatException Error(string why) => new InputScriptException(number, text, why);

        public string Field(int i, string what) =>
            i < fields.Length ? fields[i] : throw Error(what + " is missing (expected: FRAME " + Usage + ")");

        public int Frame()
        {
            var f = fields[0];
            if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw Error("the frame number '" + f + "' is not a whole number from 0 up");
            // The next frame of a press must still be a frame.
            if (frame == int.MaxValue) throw Error("the frame number " + f + " is too large");
            return frame;
        }

        public Key Key(int i)
        {
            var name = Field(i, "a key name");
            return KeyNames.TryGetValue(name, out var k) ? k : throw Error("unknown key '" + name + "'");
        }

        public int Finger(int i) => Index(i, "a finger number", MaxFingers);

        /// <summary>A whole number from 0 to <paramref name="count"/> - 1 (a finger, a pad).</summary>
        public int Index(int i, string what, int count)
        {
            var f = Field(i, what);
            var noun = what.StartsWith("a ", StringComparison.Ordinal) ? what[2..] : what;
            return int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id < count
                ? id : throw Error("the " + noun.Replace(" number", "") + " '" + f + "' is not a number from 0 to " + (count - 1));
        }

        public float Coordinate(int i, string axis) => Number(i, "the " + axis + " coordinate");

        public float Number(int i, string what)
        {
            var f = Field(i, what);
            return float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v : throw Error(what + " '" + f + "' is not a number");
        }

        public void End(int count)
        {
            if (fields.Length > count) throw Error("unexpected '" + fields[count] + "' after the event (expected: FRAME " + Usage + ")");
        }
    }
}

/// <summary>A line of an input script that cannot be read.</summary>
public sealed class InputScriptException(int line, string text, string reason)
    // The line may come from a binary file: what is printed of it is escaped and cut, never sent raw to a terminal.
    : FormatException("line " + line + " ('" + Printable.Text(text, 60) + "'): " + Printable.Text(reason, 200))
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
