using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Input;

/// <summary>The keyboard and pad bindings as settings: one stored text per action (keys, then buttons, as
/// "W,Up;LeftFaceUp"), read at start-up and written whenever a binding changes.</summary>
public static class InputBindingPrefs
{
    public static readonly (InputAction action, PrefKey key)[] Keys =
    {
        (InputAction.Up, PrefKey.Config_Bind_Up),
        (InputAction.Down, PrefKey.Config_Bind_Down),
        (InputAction.Left, PrefKey.Config_Bind_Left),
        (InputAction.Right, PrefKey.Config_Bind_Right),
        (InputAction.Precision, PrefKey.Config_Bind_Precision),
        (InputAction.Fire, PrefKey.Config_Bind_Fire),
        (InputAction.Back, PrefKey.Config_Bind_Back),
        (InputAction.Pause, PrefKey.Config_Bind_Pause),
        (InputAction.Restart, PrefKey.Config_Bind_Restart),
        (InputAction.ToggleFullscreen, PrefKey.Config_Bind_ToggleFullscreen),
        (InputAction.FrameTimeOverlay, PrefKey.Config_Bind_FrameTimeOverlay),
        (InputAction.Screenshot, PrefKey.Config_Bind_Screenshot),
    };

    /// <summary>Restores the stored bindings (an entry that cannot be read keeps the defaults, with one warning),
    /// then stores every later change.</summary>
    public static void Load()
    {
        InputBindings.Changed -= Store;
        foreach (var (action, key) in Keys)
        {
            if (!PrefsManager.HasKey(key)) continue;
            var text = PrefsManager.GetString(key);
            if (ActionBinding.TryParse(text, out var binding)) InputBindings.Set(action, binding);
            else Log.Warning("Controls: the stored binding " + PrefsManager.GetPrefSaveName(key) + " '" + text + "' can't be read; its defaults are used.");
        }
        InputBindings.Changed += Store;
    }

    /// <summary>Reads every binding anew from the store now in use (a replay's settings, then the player's own
    /// again): the defaults first, then what is stored, writing nothing.</summary>
    public static void Reload()
    {
        InputBindings.Changed -= Store;
        InputBindings.ResetToDefaults();
        Load();
    }

    private static void Store(InputAction action)
    {
        foreach (var (a, key) in Keys)
            if (a == action) PrefsManager.SetString(key, InputBindings.Get(action).Serialize());
    }
}
