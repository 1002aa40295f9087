using Capsid.Game.Core;

namespace Capsid.Game.Settings;

/// <summary>The player's comfort settings, stored through the preferences: screen shake and flashes (the display
/// settings' own strengths, in three steps), a colour-blind-safe palette for the shots, the interface text size and
/// the game's speed. A stored value that is not one of the offered choices reads as the nearest choice.</summary>
public static class AccessibilitySettings
{
    public static readonly int[] TextScales = [100, 125, 150];
    public static readonly int[] GameSpeeds = [100, 85, 70];

    public static EffectLevel Shake
    {
        get => DisplaySettings.ShakeLevel;
        set => DisplaySettings.ShakeLevel = value;
    }

    public static EffectLevel Flashes
    {
        get => DisplaySettings.FlashLevel;
        set => DisplaySettings.FlashLevel = value;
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
        // In longs: a hand-edited value near an int's end must not overflow the distance.
        foreach (var c in choices) if (Math.Abs((long)c - value) < Math.Abs((long)best - value)) best = c;
        return best;
    }
}
