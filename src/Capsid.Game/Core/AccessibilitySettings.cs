using Capsid.Game.Display;

namespace Capsid.Game.Core;

public enum ShakeLevel { Off = 0, Reduced = 1, Full = 2 }

/// <summary>The player's comfort settings, stored through the preferences: camera shake, flash strength (both kept
/// by the display settings), a
/// colour-blind-safe palette for the shots, the interface text size and the game's speed. A stored value that is
/// not one of the offered choices reads as the nearest choice.</summary>
public static class AccessibilitySettings
{
    public static readonly int[] TextScales = [100, 125, 150];
    public static readonly int[] GameSpeeds = [100, 85, 70];

    /// <summary>Shake and flash strength are the display settings' own (a slider there); here they are three and
    /// two steps of it.</summary>
    public const float ReducedShake = 0.35f;
    public const float ReducedFlash = 0.3f;

    public static ShakeLevel Shake
    {
        get
        {
            float s = ShakeStrength;
            return s <= 0.001f ? ShakeLevel.Off : s >= 0.999f ? ShakeLevel.Full : ShakeLevel.Reduced;
        }
        set => DisplaySettings.ShakeStrength = value switch { ShakeLevel.Off => 0, ShakeLevel.Reduced => ReducedShake, _ => 1 };
    }

    public static bool ReducedFlashes
    {
        get => FlashStrength < 0.999f;
        set => DisplaySettings.FlashStrength = value ? ReducedFlash : 1;
    }

    public static bool SafePalette
    {
        get => ReadBool(PrefKey.Config_Access_SafePalette);
        set => PrefsManager.SetBool(PrefKey.Config_Access_SafePalette, value);
    }

    /// <summary>Interface text size in percent: 100, 125 or 150.</summary>
    public static int TextScale
    {
        get => Nearest(TextScales, ReadInt(PrefKey.Config_Access_TextScale, 100));
        set => PrefsManager.SetInt(PrefKey.Config_Access_TextScale, Nearest(TextScales, value));
    }

    /// <summary>Game speed in percent: 100, 85 or 70.</summary>
    public static int GameSpeed
    {
        get => Nearest(GameSpeeds, ReadInt(PrefKey.Config_Access_GameSpeed, 100));
        set => PrefsManager.SetInt(PrefKey.Config_Access_GameSpeed, Nearest(GameSpeeds, value));
    }

    public static float ShakeStrength => PrefsManager.keyNames.Count == 0 ? 1 : DisplaySettings.ShakeStrength;
    public static float FlashStrength => PrefsManager.keyNames.Count == 0 ? 1 : DisplaySettings.FlashStrength;
    public static float TextScaleFactor => TextScale / 100f;
    public static float GameSpeedFactor => GameSpeed / 100f;
    public static bool ReducedSpeed => GameSpeed < 100;

    private static bool Ready(PrefKey key) => PrefsManager.keyNames.ContainsKey(key) && PrefsManager.HasKey(key);

    private static int ReadInt(PrefKey key, int fallback) => Ready(key) ? PrefsManager.GetInt(key) : fallback;

    private static bool ReadBool(PrefKey key) => Ready(key) && PrefsManager.GetBool(key);

    private static int Nearest(int[] choices, int value)
    {
        int best = choices[0];
        foreach (var c in choices) if (Math.Abs(c - value) < Math.Abs(best - value)) best = c;
        return best;
    }
}
