using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Core;

public class PrefsManagerTests : GameTest
{
    [Fact]
    public void Keys_map_to_their_stored_names_and_kinds()
    {
        Assert.Equal(Enum.GetValues<PrefKey>().Length, PrefsManager.keyNames.Count);
        Assert.Equal("BestScore", PrefsManager.GetPrefSaveName(PrefKey.BestScore1));
        Assert.Equal("TwitterUserID", PrefsManager.GetPrefSaveName(PrefKey.TWITTER_USER_ID));
        Assert.Equal("TwitterUserTokenSecret", PrefsManager.GetPrefSaveName(PrefKey.TWITTER_USER_TOKEN_SECRET));
        Assert.Equal(PrefsManager.PrefValueType.FLOAT, PrefsManager.keyTypes[PrefKey.Config_MusicVolume]);
        Assert.Equal(22, (int)PrefKey.TWITTER_USER_TOKEN_SECRET);

        PlayerPrefs.SetInt("BestScore", 77);
        Assert.Equal(77, PrefsManager.GetInt(PrefKey.BestScore1));
    }

    /// <summary>The on-disk format: each key's number, stored name and kind, spelled out once here.</summary>
    public static TheoryData<PrefKey, int, string, PrefsManager.PrefValueType> StoredKeys => new()
    {
        { PrefKey.TutorialCompleted, 3, "TutorialCompleted", PrefsManager.PrefValueType.BOOL },
        { PrefKey.TutorialProgression, 4, "TutorialProgression", PrefsManager.PrefValueType.INT },
        { PrefKey.BestScore1, 5, "BestScore", PrefsManager.PrefValueType.INT },
        { PrefKey.BestScore2, 6, "BestScore2", PrefsManager.PrefValueType.INT },
        { PrefKey.BestScore3, 7, "BestScore3", PrefsManager.PrefValueType.INT },
        { PrefKey.BestScore4, 8, "BestScore4", PrefsManager.PrefValueType.INT },
        { PrefKey.InterstitialOnGameStart, 9, "InterstitialOnGameStart", PrefsManager.PrefValueType.INT },
        { PrefKey.NoSkipInterstitialCounter, 10, "NoSkipInterstitialCounter", PrefsManager.PrefValueType.INT },
        { PrefKey.Config_SoundVolume, 11, "Config_SoundVolume", PrefsManager.PrefValueType.FLOAT },
        { PrefKey.Config_MusicVolume, 12, "Config_MusicVolume", PrefsManager.PrefValueType.FLOAT },
        { PrefKey.Config_Pad_HasDeadArea, 13, "Config_Pad_HasDeadArea", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Pad_CanVibrate, 14, "Config_Pad_CanVibrate", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Pad_IsFixed, 15, "Config_Pad_IsFixed", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Pad_Type, 16, "Config_Pad_Type", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Pad_Size, 17, "Config_Pad_Size", PrefsManager.PrefValueType.INT },
        { PrefKey.Config_Pad_Hijack, 18, "Config_Pad_Hijack", PrefsManager.PrefValueType.STRING },
        { PrefKey.TWITTER_USER_ID, 19, "TwitterUserID", PrefsManager.PrefValueType.STRING },
        { PrefKey.TWITTER_USER_SCREEN_NAME, 20, "TwitterUserScreenName", PrefsManager.PrefValueType.STRING },
        { PrefKey.TWITTER_USER_TOKEN, 21, "TwitterUserToken", PrefsManager.PrefValueType.STRING },
        { PrefKey.TWITTER_USER_TOKEN_SECRET, 22, "TwitterUserTokenSecret", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Display_Fullscreen, 40, "Config_Display_Fullscreen", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Display_VSync, 41, "Config_Display_VSync", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Display_FrameCap, 42, "Config_Display_FrameCap", PrefsManager.PrefValueType.INT },
        { PrefKey.Config_Display_Antialiasing, 43, "Config_Display_Antialiasing", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Display_ShakeStrength, 44, "Config_Display_ShakeStrength", PrefsManager.PrefValueType.FLOAT },
        { PrefKey.Config_Display_FlashStrength, 45, "Config_Display_FlashStrength", PrefsManager.PrefValueType.FLOAT },
        { PrefKey.Config_Display_FrameTimes, 46, "Config_Display_FrameTimes", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Window_X, 47, "Window_X", PrefsManager.PrefValueType.INT },
        { PrefKey.Window_Y, 48, "Window_Y", PrefsManager.PrefValueType.INT },
        { PrefKey.Window_Width, 49, "Window_Width", PrefsManager.PrefValueType.INT },
        { PrefKey.Window_Height, 50, "Window_Height", PrefsManager.PrefValueType.INT },
        { PrefKey.Window_Monitor, 51, "Window_Monitor", PrefsManager.PrefValueType.INT },
        { PrefKey.Window_Renderer, 52, "Window_Renderer", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Display_RenderScale, 53, "Config_Display_RenderScale", PrefsManager.PrefValueType.INT },
        { PrefKey.Window_AutoRenderScale, 54, "Window_AutoRenderScale", PrefsManager.PrefValueType.INT },
        { PrefKey.Config_Bind_Up, 60, "Config_Bind_Up", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Down, 61, "Config_Bind_Down", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Left, 62, "Config_Bind_Left", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Right, 63, "Config_Bind_Right", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Precision, 64, "Config_Bind_Precision", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Fire, 65, "Config_Bind_Fire", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Back, 66, "Config_Bind_Back", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Pause, 67, "Config_Bind_Pause", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Restart, 68, "Config_Bind_Restart", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_ToggleFullscreen, 69, "Config_Bind_ToggleFullscreen", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_FrameTimeOverlay, 70, "Config_Bind_FrameTimeOverlay", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Bind_Screenshot, 71, "Config_Bind_Screenshot", PrefsManager.PrefValueType.STRING },
        { PrefKey.Config_Access_SafePalette, 80, "Config_Access_SafePalette", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Config_Access_TextScale, 81, "Config_Access_TextScale", PrefsManager.PrefValueType.INT },
        { PrefKey.Config_Access_GameSpeed, 82, "Config_Access_GameSpeed", PrefsManager.PrefValueType.INT },
        { PrefKey.BestScoreSpeed85, 83, "BestScoreSpeed85", PrefsManager.PrefValueType.INT },
        { PrefKey.BestScoreSpeed70, 84, "BestScoreSpeed70", PrefsManager.PrefValueType.INT },
        { PrefKey.Online_Enabled, 90, "Online_Enabled", PrefsManager.PrefValueType.BOOL },
        { PrefKey.Online_PlayerName, 91, "Online_PlayerName", PrefsManager.PrefValueType.STRING },
        { PrefKey.Online_PlayerKey, 92, "Online_PlayerKey", PrefsManager.PrefValueType.STRING },
        { PrefKey.Online_DailyDay, 93, "Online_DailyDay", PrefsManager.PrefValueType.STRING },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Every_key_keeps_its_number_stored_name_and_kind(PrefKey key, int number, string stored, PrefsManager.PrefValueType kind)
    {
        Assert.Equal(number, (int)key);
        Assert.Equal(stored, PrefsManager.GetPrefSaveName(key));
        Assert.Equal(kind, PrefsManager.keyTypes[key]);
    }

    [Fact]
    public void The_stored_key_table_above_lists_every_key_once_and_no_two_keys_share_a_stored_name()
    {
        var listed = StoredKeys.Select(row => (PrefKey)row[0]).ToList();
        Assert.Equal(Enum.GetValues<PrefKey>().Order(), listed.Order());
        Assert.Equal(PrefsManager.keyNames.Count, PrefsManager.keyNames.Values.Distinct().Count());
    }

    [Theory]
    // the key, the raw stored value, what the game reads
    [InlineData(PrefKey.Config_SoundVolume, float.NaN, 1f)]
    [InlineData(PrefKey.Config_SoundVolume, float.PositiveInfinity, 1f)]
    [InlineData(PrefKey.Config_MusicVolume, float.NegativeInfinity, 0f)]
    [InlineData(PrefKey.Config_MusicVolume, 7.5f, 1f)]
    [InlineData(PrefKey.Config_MusicVolume, -0.5f, 0f)]
    [InlineData(PrefKey.Config_MusicVolume, 0.3f, 0.3f)]
    public void Volumes_read_back_finite_and_from_0_to_1(PrefKey key, float stored, float read)
    {
        PlayerPrefs.SetFloat(PrefsManager.GetPrefSaveName(key), stored);
        Assert.Equal(read, PrefsManager.GetFloat(key));
    }

    [Fact]
    public void Best_scores_read_back_from_0_to_the_largest_int_without_wrapping()
    {
        var dir = Path.Combine(DataDir, "saves");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName),
            "{\"entries\": {\"BestScore4\": {\"t\": \"int\", \"v\": 99999999999}, \"BestScore3\": {\"t\": \"int\", \"v\": -40}, " +
            "\"InterstitialOnGameStart\": {\"t\": \"int\", \"v\": -3}}}");
        PlayerPrefs.Store = new KeyValueStore(dir);
        PrefsManager.SetupKeyNames();
        Assert.Equal(int.MaxValue, PrefsManager.GetInt(PrefKey.BestScore4));
        Assert.Equal(0, PrefsManager.GetInt(PrefKey.BestScore3));
        Assert.Equal(-3, PrefsManager.GetInt(PrefKey.InterstitialOnGameStart));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Bools_are_true_only_for_one(int stored, bool expected)
    {
        PlayerPrefs.SetInt("TutorialCompleted", stored);
        Assert.Equal(expected, PrefsManager.GetBool(PrefKey.TutorialCompleted));
    }

    [Fact]
    public void Absent_keys_read_as_zero_or_empty()
    {
        Assert.False(PrefsManager.GetBool(PrefKey.TutorialCompleted));
        Assert.Equal(0, PrefsManager.GetInt(PrefKey.BestScore4));
        Assert.Equal(0f, PrefsManager.GetFloat(PrefKey.Config_SoundVolume));
        Assert.Equal("", PrefsManager.GetString(PrefKey.Config_Pad_Type));
    }

    public static TheoryData<Action, string> WrongKinds => new()
    {
        { () => PrefsManager.GetInt(PrefKey.TutorialCompleted), "TutorialCompleted Does not store INT value." },
        { () => PrefsManager.SetInt(PrefKey.Config_Pad_Type, 1), "Config_Pad_Type Does not store INT value." },
        { () => PrefsManager.GetBool(PrefKey.BestScore1), "BestScore Does not store Bool value." },
        { () => PrefsManager.SetFloat(PrefKey.BestScore4, 1), "BestScore4 Does not store FLOAT value." },
        { () => PrefsManager.GetString(PrefKey.Config_SoundVolume), "Config_SoundVolume Does not store STRING value." },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Wrong_kind_raises_with_the_stored_key_and_leaves_the_value(Action access, string message)
    {
        PlayerPrefs.SetInt("BestScore4", 5);
        var e = Assert.Throws<PrefTypeException>(access);
        Assert.Equal(message, e.Message);
        Assert.Equal(5, PrefsManager.GetInt(PrefKey.BestScore4));
    }

    [Fact]
    public void ResetSave_deletes_every_table_key_and_nothing_else()
    {
        PrefsManager.ResetSave();
        Assert.Empty(PlayerPrefs.Store.Keys);

        foreach (var key in PrefsManager.keyNames.Keys)
        {
            switch (PrefsManager.keyTypes[key])
            {
                case PrefsManager.PrefValueType.INT: PrefsManager.SetInt(key, 1); break;
                case PrefsManager.PrefValueType.BOOL: PrefsManager.SetBool(key, true); break;
                case PrefsManager.PrefValueType.FLOAT: PrefsManager.SetFloat(key, 1); break;
                default: PrefsManager.SetString(key, "x"); break;
            }
        }
        PlayerPrefs.SetInt("SomethingElse", 3);
        PrefsManager.ResetSave();
        foreach (var key in PrefsManager.keyNames.Keys) Assert.False(PrefsManager.HasKey(key));
        Assert.Equal(3, PlayerPrefs.GetInt("SomethingElse"));
    }

    [Fact]
    public void Best_score_versions_name_the_current_key_apart_from_the_older_ones()
    {
        Assert.Equal(PrefKey.BestScore4, BestScorePrefManager.bestScoreKey);
        Assert.Equal("v4", BestScorePrefManager.bestScoreVersion);
        Assert.Equal(new[] { "v1", "v2", "v3" }, BestScorePrefManager.keyVersionDict.Values);
        Assert.DoesNotContain(BestScorePrefManager.bestScoreKey, BestScorePrefManager.keyVersionDict.Keys);
    }

    [Fact]
    public void Token_keys_behave_like_strings_but_go_to_protected_storage()
    {
        Assert.True(PlayerPrefs.Store.IsProtected("TwitterUserToken"));
        Assert.True(PlayerPrefs.Store.IsProtected("TwitterUserTokenSecret"));
        Assert.False(PlayerPrefs.Store.IsProtected("TwitterUserID"));
        PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN, "tok");
        Assert.True(PrefsManager.HasKey(PrefKey.TWITTER_USER_TOKEN));
        Assert.Equal("tok", PrefsManager.GetString(PrefKey.TWITTER_USER_TOKEN));
        PrefsManager.DeleteKey(PrefKey.TWITTER_USER_TOKEN);
        Assert.False(PrefsManager.HasKey(PrefKey.TWITTER_USER_TOKEN));
    }
}
