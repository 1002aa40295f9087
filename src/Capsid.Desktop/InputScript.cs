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
/// Keys are the engine's key names (Left, Right, Up, Down, Space, Escape, A…Z, Enter).
/// </summary>
public sealed class InputScript
{
    private readonly List<(int frame, Action apply)> events = new();
    private readonly HashSet<Key> scriptedHeld = new();
    private readonly Dictionary<int, Vector2> fingers = new();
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
                    default: throw new FormatException("unknown event '" + p[1] + "'");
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

    /// <summary>Applies every event up to and including <paramref name="frame"/>.</summary>
    public void Advance(int frame)
    {
        while (next < events.Count && events[next].frame <= frame) events[next++].apply();
    }
}
