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
/// </code>
/// Keys are the engine's key names (Left, Right, Up, Down, Space, Escape, A…Z, Enter), in any case.
/// A line that cannot be read stops the load with its line number and the reason.
/// </summary>
public sealed class InputScript
{
    /// <summary>Finger ids a script may use (the host releases every one the script does not hold).</summary>
    public const int MaxFingers = 10;

    private readonly List<(int frame, Action apply)> events = new();
    private readonly HashSet<Key> scriptedHeld = new();
    private readonly Dictionary<int, Vector2> fingers = new();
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
        };

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count)) names[k.ToString()] = k;
        return names;
    }

    /// <summary>Reads the script at <paramref name="path"/>; a file that cannot be read or a bad line throws
    /// <see cref="FormatException"/> or <see cref="IOException"/> with a message fit for the player.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllLines(path));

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

        private string Field(int i, string what) =>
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

        public int Finger(int i)
        {
            var f = Field(i, "a finger number");
            return int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id < MaxFingers
                ? id : throw Error("the finger '" + f + "' is not a number from 0 to " + (MaxFingers - 1));
        }

        public float Coordinate(int i, string axis)
        {
            var f = Field(i, "the " + axis + " coordinate");
            return float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v : throw Error("the " + axis + " coordinate '" + f + "' is not a number");
        }

        public void End(int count)
        {
            if (fields.Length > count) throw Error("unexpected '" + fields[count] + "' after the event (expected: FRAME " + Usage + ")");
        }
    }
}

/// <summary>A line of an input script that cannot be read.</summary>
public sealed class InputScriptException(int line, string text, string reason)
    : FormatException("line " + line + " ('" + text + "'): " + reason)
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
