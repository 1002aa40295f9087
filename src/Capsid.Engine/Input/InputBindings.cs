namespace Capsid.Engine;

/// <summary>The keys and pad buttons of one action: two slots of each. The first slot is the one a rebind
/// replaces.</summary>
public sealed class ActionBinding
{
    public const int Slots = 2;
    public readonly KeyChord[] keys = new KeyChord[Slots];
    public readonly GamepadButton[] buttons = new GamepadButton[Slots];

    public ActionBinding() { }

    public ActionBinding(KeyChord[] keys, GamepadButton[] buttons)
    {
        for (int i = 0; i < Slots; i++)
        {
            this.keys[i] = i < keys.Length ? keys[i] : default;
            this.buttons[i] = i < buttons.Length ? buttons[i] : GamepadButton.Unknown;
        }
    }

    public void CopyFrom(ActionBinding other)
    {
        Array.Copy(other.keys, keys, Slots);
        Array.Copy(other.buttons, buttons, Slots);
    }

    public bool Held
    {
        get
        {
            for (int i = 0; i < Slots; i++) if (keys[i].Held || (buttons[i] != GamepadButton.Unknown && Input.GetButton(buttons[i]))) return true;
            return false;
        }
    }

    public bool Pressed
    {
        get
        {
            for (int i = 0; i < Slots; i++) if (keys[i].Pressed || (buttons[i] != GamepadButton.Unknown && Input.GetButtonDown(buttons[i]))) return true;
            return false;
        }
    }

    /// <summary>Pressed in <paramref name="frame"/>, a report not yet taken in, on any pad.</summary>
    public bool PressedIn(InputFrame frame)
    {
        for (int i = 0; i < Slots; i++)
        {
            if (keys[i].PressedIn(frame)) return true;
            if (buttons[i] == GamepadButton.Unknown) continue;
            foreach (var pad in frame.pads) if (pad.connected && pad.WasPressed(buttons[i])) return true;
        }
        return false;
    }

    /// <summary>"W,Up;LeftFaceUp": the keys, then the buttons; empty slots are left out.</summary>
    public string Serialize()
    {
        var k = new List<string>();
        foreach (var c in keys) if (!c.IsNone) k.Add(c.ToString());
        var b = new List<string>();
        foreach (var p in buttons) if (p != GamepadButton.Unknown) b.Add(p.ToString());
        return string.Join(",", k) + ";" + string.Join(",", b);
    }

    public static bool TryParse(string text, out ActionBinding binding)
    {
        binding = new ActionBinding();
        var parts = text.Split(';');
        if (parts.Length != 2) return false;
        var keyNames = parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var buttonNames = parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (keyNames.Length > Slots || buttonNames.Length > Slots) return false;
        for (int i = 0; i < keyNames.Length; i++)
        {
            if (!KeyChord.TryParse(keyNames[i], out var chord)) return false;
            binding.keys[i] = chord;
        }
        for (int i = 0; i < buttonNames.Length; i++)
        {
            if (!GamepadNames.TryParseButton(buttonNames[i], out var button)) return false;
            binding.buttons[i] = button;
        }
        return true;
    }
}

/// <summary>Which keys and pad buttons trigger each action. Rebinding puts a key or button in an action's first
/// slot; an action that had it takes the old one in exchange, so no key ever does two things.
/// <see cref="Changed"/> tells the settings to store the actions that changed.</summary>
public static class InputBindings
{
    private static readonly ActionBinding[] defaults = BuildDefaults();
    private static readonly ActionBinding[] current = BuildDefaults();

    public static event Action<InputAction>? Changed;

    /// <summary>Counts changes, so that prompts know when to rewrite themselves.</summary>
    public static int Version { get; private set; }

    private static void Raise(InputAction action)
    {
        Version++;
        Changed?.Invoke(action);
    }

    public static ActionBinding Get(InputAction action) => current[(int)action];

    public static ActionBinding Default(InputAction action) => defaults[(int)action];

    private static ActionBinding[] BuildDefaults()
    {
        var b = new ActionBinding[(int)InputAction.Count];
        static KeyChord K(Key k, Key m = Key.None) => new(k, m);
        b[(int)InputAction.Up] = new([K(Key.W), K(Key.Up)], [GamepadButton.LeftFaceUp]);
        b[(int)InputAction.Down] = new([K(Key.S), K(Key.Down)], [GamepadButton.LeftFaceDown]);
        b[(int)InputAction.Left] = new([K(Key.A), K(Key.Left)], [GamepadButton.LeftFaceLeft]);
        b[(int)InputAction.Right] = new([K(Key.D), K(Key.Right)], [GamepadButton.LeftFaceRight]);
        b[(int)InputAction.Precision] = new([K(Key.LeftShift), K(Key.RightShift)], [GamepadButton.RightTrigger1]);
        b[(int)InputAction.Fire] = new([K(Key.Space), K(Key.MouseRight)], [GamepadButton.RightFaceDown]);
        b[(int)InputAction.Back] = new([K(Key.Escape)], [GamepadButton.RightFaceRight]);
        b[(int)InputAction.Pause] = new([], [GamepadButton.MiddleRight]);
        b[(int)InputAction.Restart] = new([K(Key.R)], [GamepadButton.RightFaceUp]);
        b[(int)InputAction.ToggleFullscreen] = new([K(Key.F11), K(Key.Enter, Key.LeftAlt)], []);
        b[(int)InputAction.FrameTimeOverlay] = new([K(Key.F3)], []);
        b[(int)InputAction.Screenshot] = new([K(Key.F12)], []);
        return b;
    }

    /// <summary>Binds <paramref name="key"/> to the action's first key slot.</summary>
    public static void Rebind(InputAction action, Key key) => Rebind(action, new KeyChord(key), b => b.keys);

    /// <summary>Binds <paramref name="button"/> to the action's first button slot.</summary>
    public static void Rebind(InputAction action, GamepadButton button) => Rebind(action, button, b => b.buttons);

    /// <summary>Puts <paramref name="value"/> in the action's first slot; wherever it was bound before, the
    /// action's old first binding takes its place.</summary>
    private static void Rebind<T>(InputAction action, T value, Func<ActionBinding, T[]> slotsOf)
    {
        var eq = EqualityComparer<T>.Default;
        var target = slotsOf(current[(int)action]);
        var old = target[0];
        if (eq.Equals(old, value)) return;
        for (int a = 0; a < current.Length; a++)
        {
            var slots = slotsOf(current[a]);
            for (int s = 0; s < ActionBinding.Slots; s++)
            {
                if (!eq.Equals(slots[s], value) || (a == (int)action && s == 0)) continue;
                slots[s] = old;
                if (a != (int)action) Raise((InputAction)a);
            }
        }
        target[0] = value;
        Raise(action);
    }

    public static void Set(InputAction action, ActionBinding binding)
    {
        current[(int)action].CopyFrom(binding);
        Raise(action);
    }

    public static void ResetToDefaults()
    {
        for (int a = 0; a < current.Length; a++)
        {
            current[a].CopyFrom(defaults[a]);
            Raise((InputAction)a);
        }
    }

    /// <summary>The first bound key or button for the device, as the player reads it ("" when none).</summary>
    public static string Describe(InputAction action, InputDevice device)
    {
        var b = current[(int)action];
        if (device == InputDevice.Gamepad)
        {
            foreach (var p in b.buttons) if (p != GamepadButton.Unknown) return GamepadNames.Display(p);
            return "";
        }
        foreach (var k in b.keys)
        {
            bool mouseKey = k.key >= Key.MouseRight;
            if (!k.IsNone && mouseKey == (device == InputDevice.Mouse)) return k.Display;
        }
        return "";
    }

    /// <summary>Defaults again, and no listener (tests, restart).</summary>
    internal static void Reset()
    {
        Changed = null;
        Version = 0;
        for (int a = 0; a < current.Length; a++) current[a].CopyFrom(defaults[a]);
    }
}
