namespace Capsid.Engine;

/// <summary>What the player means, whatever the device: steering, the precise slow move, firing the special
/// weapon, back, pause, restart, and the window's own actions (fullscreen, frame times, screenshot).</summary>
public enum InputAction
{
    Up,
    Down,
    Left,
    Right,
    Precision,
    Fire,
    Back,
    Pause,
    Restart,
    ToggleFullscreen,
    FrameTimeOverlay,
    Screenshot,
    Count,
}

/// <summary>A key, with a modifier that must be held with it (Alt+Enter). Alt, Shift and Ctrl stand for either
/// side's key. A binding without a modifier fires whatever modifiers are held, so that a held precision key
/// does not stop the fire key.</summary>
public readonly record struct KeyChord(Key key, Key modifier = Key.None)
{
    public bool IsNone => key == Key.None;

    public bool Held => key != Key.None && Input.GetKey(key) && ModifierHeld;
    public bool Pressed => key != Key.None && Input.GetKeyDown(key) && ModifierHeld;

    /// <summary>Pressed in <paramref name="frame"/>, a report not yet taken in (the devices' own, under a replay).</summary>
    public bool PressedIn(InputFrame frame) => key != Key.None && frame.keysPressed[(int)key] && modifier switch
    {
        Key.None => true,
        Key.LeftAlt or Key.RightAlt => frame.keysHeld[(int)Key.LeftAlt] || frame.keysHeld[(int)Key.RightAlt],
        Key.LeftShift or Key.RightShift => frame.keysHeld[(int)Key.LeftShift] || frame.keysHeld[(int)Key.RightShift],
        Key.LeftControl or Key.RightControl => frame.keysHeld[(int)Key.LeftControl] || frame.keysHeld[(int)Key.RightControl],
        _ => frame.keysHeld[(int)modifier],
    };

    private bool ModifierHeld => modifier switch
    {
        Key.None => true,
        Key.LeftAlt or Key.RightAlt => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt),
        Key.LeftShift or Key.RightShift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift),
        Key.LeftControl or Key.RightControl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl),
        _ => Input.GetKey(modifier),
    };

    /// <summary>The stored form: the key's name, after "Alt+", "Shift+" or "Ctrl+" for a chord.</summary>
    public override string ToString() => modifier == Key.None ? key.ToString() : ModifierName(modifier) + "+" + key;

    /// <summary>What the player reads: "Space", "Alt+Enter", "Right click".</summary>
    public string Display => modifier == Key.None ? KeyNames.Display(key) : ModifierName(modifier) + "+" + KeyNames.Display(key);

    private static string ModifierName(Key m) => m switch
    {
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        _ => m.ToString(),
    };

    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        var s = text.Trim();
        Key modifier = Key.None;
        int plus = s.IndexOf('+');
        if (plus > 0)
        {
            modifier = s[..plus].Trim().ToLowerInvariant() switch
            {
                "alt" => Key.LeftAlt,
                "shift" => Key.LeftShift,
                "ctrl" => Key.LeftControl,
                _ => Key.Count,
            };
            if (modifier == Key.Count) return false;
            s = s[(plus + 1)..].Trim();
        }
        if (!KeyNames.TryParse(s, out var key)) return false;
        chord = new KeyChord(key, modifier);
        return true;
    }
}

public static class KeyNames
{
    /// <summary>An engine key by its name (any case); numbers are not names.</summary>
    public static bool TryParse(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && key is not (Key.None or Key.Count) && !int.TryParse(name, out _);

    public static string Display(Key key) => key switch
    {
        Key.None => "",
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Right Alt",
        Key.KeypadEnter => "Keypad Enter",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.MouseRight => "Right click",
        Key.MouseMiddle => "Middle click",
        Key.MouseSide => "Side button",
        Key.MouseExtra => "Extra button",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString(),
    };
}
