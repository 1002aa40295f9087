using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.UI;

/// <summary>What the player is told to press, for the device used last and the current bindings. Texts are built
/// again only when the device, the bindings or the DNA-gun gesture change.</summary>
public static class Prompts
{
    private static readonly string[] fire = new string[3];
    private static readonly string[] steer = new string[3];
    private static int builtFor = -1;
    private static PadInputConfigManager.HijackTriggerType builtGesture;

    // The bindings' version starts again from 0 after a reset: texts built before it would pass for current.
    internal static void Reset()
    {
        Array.Clear(fire);
        Array.Clear(steer);
        builtFor = -1;
        builtGesture = default;
    }

    public static string FireDnaGun(InputDevice device)
    {
        Refresh();
        return fire[(int)device];
    }

    public static string Steer(InputDevice device)
    {
        Refresh();
        return steer[(int)device];
    }

    private static void Refresh()
    {
        if (builtFor == InputBindings.Version && builtGesture == PadInputConfigManager.Hijack) return;
        builtFor = InputBindings.Version;
        builtGesture = PadInputConfigManager.Hijack;
        string Key(InputAction a, InputDevice d) => InputBindings.Describe(a, d);

        fire[(int)InputDevice.Keyboard] = "Press " + Or(Key(InputAction.Fire, InputDevice.Keyboard), "the fire key") + " to fire the DNA gun";
        fire[(int)InputDevice.Gamepad] = "Press " + Or(Key(InputAction.Fire, InputDevice.Gamepad), "the fire button") + " to fire the DNA gun";
        var click = Key(InputAction.Fire, InputDevice.Mouse);
        var also = click.Length > 0 ? " or " + click.ToLowerInvariant() : "";
        fire[(int)InputDevice.Mouse] = PadInputConfigManager.Hijack switch
        {
            PadInputConfigManager.HijackTriggerType.Swipe => "Drag up and let go" + also + " to fire the DNA gun",
            PadInputConfigManager.HijackTriggerType.Release => "Let go of the button" + also + " to fire the DNA gun",
            _ => "Double-click" + also + " to fire the DNA gun",
        };

        var up = Key(InputAction.Up, InputDevice.Keyboard);
        var left = Key(InputAction.Left, InputDevice.Keyboard);
        var down = Key(InputAction.Down, InputDevice.Keyboard);
        var right = Key(InputAction.Right, InputDevice.Keyboard);
        var arrows = up == "W" && left == "A" && down == "S" && right == "D" ? "WASD or the arrows" : up + " " + left + " " + down + " " + right;
        steer[(int)InputDevice.Keyboard] = "Steer with " + arrows + Precise(Key(InputAction.Precision, InputDevice.Keyboard));
        steer[(int)InputDevice.Gamepad] = "Steer with the left stick or the D-pad" + Precise(Key(InputAction.Precision, InputDevice.Gamepad));
        steer[(int)InputDevice.Mouse] = "Hold the left button and drag to steer";
    }

    private static string Precise(string key) => key.Length == 0 ? "" : ", hold " + key + " to dodge slowly";

    private static string Or(string s, string fallback) => s.Length > 0 ? s : fallback;
}
