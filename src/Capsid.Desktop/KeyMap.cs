/*
 * Translates between the engine's keys and Raylib's in both directions. One table of pairs is
 * built when the type initialises and the reverse dictionary is filled from it, so a pair added to
 * the table is found both ways. Mouse buttons have their own table and take no part in the reverse
 * lookup.
 */
using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>Raylib keys for the engine's keys.</summary>
public static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] All = Build();

    /// <summary>The mouse buttons that act as keys (the left one is finger 0).</summary>
    public static readonly (Key key, MouseButton raylib)[] MouseKeys =
    {
        (Key.MouseRight, MouseButton.Right), (Key.MouseMiddle, MouseButton.Middle),
        (Key.MouseSide, MouseButton.Side), (Key.MouseExtra, MouseButton.Extra),
    };

    /// <summary>
    /// Must stay below All: static fields initialise in the order they are written, and
    /// BuildReverse would otherwise loop over null.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = BuildReverse();

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, rl) in All) d[rl] = key;
        return d;
    }

    /// <summary>
    /// A Raylib key without a pair gives Key.None instead of throwing.
    /// </summary>
    public static Key FromRaylib(KeyboardKey rl) => ByRaylib.TryGetValue(rl, out var k) ? k : Key.None;

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The three loops need both enums to number their letters, digits and function keys
        // without gaps: i = 2 pairs Key.A + 2 with KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Insert, KeyboardKey.Insert),
        });
        return list.ToArray();
    }
}
