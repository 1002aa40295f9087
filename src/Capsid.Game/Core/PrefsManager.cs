using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>The only way the game reads or writes stored values: typed access by <see cref="PrefKey"/>, checked
/// against the one value kind recorded for each key.</summary>
public static class PrefsManager
{
    public enum PrefValueType
    {
        INT = 0,
        FLOAT = 1,
        BOOL = 2,
        STRING = 3,
    }

    public static Dictionary<PrefKey, string> keyNames = new();
    public static Dictionary<PrefKey, PrefValueType> keyTypes = new();

    private static readonly (PrefKey key, string name, PrefValueType type)[] Table =
    {
        (PrefKey.TutorialCompleted, "TutorialCompleted", PrefValueType.BOOL),
        (PrefKey.TutorialProgression, "TutorialProgression", PrefValueType.INT),
        (PrefKey.BestScore1, "BestScore", PrefValueType.INT),
        (PrefKey.BestScore2, "BestScore2", PrefValueType.INT),
        (PrefKey.BestScore3, "BestScore3", PrefValueType.INT),
        (PrefKey.BestScore4, "BestScore4", PrefValueType.INT),
        (PrefKey.InterstitialOnGameStart, "InterstitialOnGameStart", PrefValueType.INT),
        (PrefKey.NoSkipInterstitialCounter, "NoSkipInterstitialCounter", PrefValueType.INT),
        (PrefKey.Config_SoundVolume, "Config_SoundVolume", PrefValueType.FLOAT),
        (PrefKey.Config_MusicVolume, "Config_MusicVolume", PrefValueType.FLOAT),
        (PrefKey.Config_Pad_HasDeadArea, "Config_Pad_HasDeadArea", PrefValueType.BOOL),
        (PrefKey.Config_Pad_CanVibrate, "Config_Pad_CanVibrate", PrefValueType.BOOL),
        (PrefKey.Config_Pad_IsFixed, "Config_Pad_IsFixed", PrefValueType.BOOL),
        (PrefKey.Config_Pad_Type, "Config_Pad_Type", PrefValueType.STRING),
        (PrefKey.Config_Pad_Size, "Config_Pad_Size", PrefValueType.INT),
        (PrefKey.Config_Pad_Hijack, "Config_Pad_Hijack", PrefValueType.STRING),
        (PrefKey.TWITTER_USER_ID, "TwitterUserID", PrefValueType.STRING),
        (PrefKey.TWITTER_USER_SCREEN_NAME, "TwitterUserScreenName", PrefValueType.STRING),
        (PrefKey.TWITTER_USER_TOKEN, "TwitterUserToken", PrefValueType.STRING),
        (PrefKey.TWITTER_USER_TOKEN_SECRET, "TwitterUserTokenSecret", PrefValueType.STRING),
        (PrefKey.Config_Display_Fullscreen, "Config_Display_Fullscreen", PrefValueType.BOOL),
        (PrefKey.Config_Display_VSync, "Config_Display_VSync", PrefValueType.BOOL),
        (PrefKey.Config_Display_FrameCap, "Config_Display_FrameCap", PrefValueType.INT),
        (PrefKey.Config_Display_Antialiasing, "Config_Display_Antialiasing", PrefValueType.BOOL),
        (PrefKey.Config_Display_ShakeStrength, "Config_Display_ShakeStrength", PrefValueType.FLOAT),
        (PrefKey.Config_Display_FlashStrength, "Config_Display_FlashStrength", PrefValueType.FLOAT),
        (PrefKey.Config_Display_FrameTimes, "Config_Display_FrameTimes", PrefValueType.BOOL),
        (PrefKey.Window_X, "Window_X", PrefValueType.INT),
        (PrefKey.Window_Y, "Window_Y", PrefValueType.INT),
        (PrefKey.Window_Width, "Window_Width", PrefValueType.INT),
        (PrefKey.Window_Height, "Window_Height", PrefValueType.INT),
        (PrefKey.Window_Monitor, "Window_Monitor", PrefValueType.INT),
        (PrefKey.Window_Renderer, "Window_Renderer", PrefValueType.STRING),
        (PrefKey.Config_Display_RenderScale, "Config_Display_RenderScale", PrefValueType.INT),
        (PrefKey.Window_AutoRenderScale, "Window_AutoRenderScale", PrefValueType.INT),
        (PrefKey.Config_Bind_Up, "Config_Bind_Up", PrefValueType.STRING),
        (PrefKey.Config_Bind_Down, "Config_Bind_Down", PrefValueType.STRING),
        (PrefKey.Config_Bind_Left, "Config_Bind_Left", PrefValueType.STRING),
        (PrefKey.Config_Bind_Right, "Config_Bind_Right", PrefValueType.STRING),
        (PrefKey.Config_Bind_Precision, "Config_Bind_Precision", PrefValueType.STRING),
        (PrefKey.Config_Bind_Fire, "Config_Bind_Fire", PrefValueType.STRING),
        (PrefKey.Config_Bind_Back, "Config_Bind_Back", PrefValueType.STRING),
        (PrefKey.Config_Bind_Pause, "Config_Bind_Pause", PrefValueType.STRING),
        (PrefKey.Config_Bind_Restart, "Config_Bind_Restart", PrefValueType.STRING),
        (PrefKey.Config_Bind_ToggleFullscreen, "Config_Bind_ToggleFullscreen", PrefValueType.STRING),
        (PrefKey.Config_Bind_FrameTimeOverlay, "Config_Bind_FrameTimeOverlay", PrefValueType.STRING),
        (PrefKey.Config_Bind_Screenshot, "Config_Bind_Screenshot", PrefValueType.STRING),
        (PrefKey.Config_Access_SafePalette, "Config_Access_SafePalette", PrefValueType.BOOL),
        (PrefKey.Config_Access_TextScale, "Config_Access_TextScale", PrefValueType.INT),
        (PrefKey.Config_Access_GameSpeed, "Config_Access_GameSpeed", PrefValueType.INT),
        (PrefKey.BestScoreSpeed85, "BestScoreSpeed85", PrefValueType.INT),
        (PrefKey.BestScoreSpeed70, "BestScoreSpeed70", PrefValueType.INT),
        (PrefKey.Online_Enabled, "Online_Enabled", PrefValueType.BOOL),
        (PrefKey.Online_PlayerName, "Online_PlayerName", PrefValueType.STRING),
        (PrefKey.Online_PlayerKey, "Online_PlayerKey", PrefValueType.STRING),
        (PrefKey.Online_DailyDay, "Online_DailyDay", PrefValueType.STRING),
    };

    /// <summary>Account credentials: kept in protected storage, never in the clear-text file.</summary>
    private static readonly PrefKey[] ProtectedKeys = { PrefKey.TWITTER_USER_TOKEN, PrefKey.TWITTER_USER_TOKEN_SECRET, PrefKey.Online_PlayerKey };

    /// <summary>Builds the tables once at start-up, before any first frame. Runs the pad settings set-up last.</summary>
    public static void SetupKeyNames()
    {
        keyNames = new Dictionary<PrefKey, string>();
        foreach (var (key, name, _) in Table) keyNames.Add(key, name);
        keyTypes = new Dictionary<PrefKey, PrefValueType>();
        foreach (var (key, _, type) in Table) keyTypes.Add(key, type);
        foreach (var key in ProtectedKeys) PlayerPrefs.Store.ProtectKey(keyNames[key]);
        BestScorePrefManager.SetupBestScorePrefs();
        AfterSetup?.Invoke();
    }

    /// <summary>The pad settings' set-up runs here, as the last step of <see cref="SetupKeyNames"/>.</summary>
    public static Action? AfterSetup;

    public static string GetPrefSaveName(PrefKey key) => keyNames[key];

    public static bool HasKey(PrefKey key) => PlayerPrefs.HasKey(keyNames[key]);

    public static void DeleteKey(PrefKey key) => PlayerPrefs.DeleteKey(keyNames[key]);

    public static int GetInt(PrefKey key)
    {
        Require(key, PrefValueType.INT, " Does not store INT value.");
        int v = PlayerPrefs.GetInt(keyNames[key]);
        return IsBestScore(key) ? Math.Max(0, v) : v;
    }

    public static void SetInt(PrefKey key, int value)
    {
        Require(key, PrefValueType.INT, " Does not store INT value.");
        PlayerPrefs.SetInt(keyNames[key], value);
    }

    public static bool GetBool(PrefKey key)
    {
        Require(key, PrefValueType.BOOL, " Does not store Bool value.");
        return PlayerPrefs.GetInt(keyNames[key]) == 1;
    }

    public static void SetBool(PrefKey key, bool value)
    {
        Require(key, PrefValueType.BOOL, " Does not store Bool value.");
        PlayerPrefs.SetInt(keyNames[key], value ? 1 : 0);
    }

    public static float GetFloat(PrefKey key)
    {
        Require(key, PrefValueType.FLOAT, " Does not store FLOAT value.");
        float v = PlayerPrefs.GetFloat(keyNames[key]);
        // A hand-edited or damaged file never gives a volume beyond full or one that is not a number.
        if (key is PrefKey.Config_SoundVolume or PrefKey.Config_MusicVolume) return float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        return v;
    }

    /// <summary>Best scores read back from 0 up (a stored number beyond an int already reads as the largest).</summary>
    private static bool IsBestScore(PrefKey key) => key is PrefKey.BestScore1 or PrefKey.BestScore2 or PrefKey.BestScore3 or PrefKey.BestScore4
        or PrefKey.BestScoreSpeed85 or PrefKey.BestScoreSpeed70;

    public static void SetFloat(PrefKey key, float value)
    {
        Require(key, PrefValueType.FLOAT, " Does not store FLOAT value.");
        PlayerPrefs.SetFloat(keyNames[key], value);
    }

    public static string GetString(PrefKey key)
    {
        Require(key, PrefValueType.STRING, " Does not store STRING value.");
        return PlayerPrefs.GetString(keyNames[key]);
    }

    public static void SetString(PrefKey key, string value)
    {
        Require(key, PrefValueType.STRING, " Does not store STRING value.");
        PlayerPrefs.SetString(keyNames[key], value);
    }

    /// <summary>Deletes every key of the table, in table order; keys outside the table stay.</summary>
    public static void ResetSave()
    {
        foreach (var key in keyNames.Keys) DeleteKey(key);
    }

    private static void Require(PrefKey key, PrefValueType kind, string suffix)
    {
        if (keyTypes[key] != kind) throw new PrefTypeException(keyNames[key] + suffix);
    }
}
