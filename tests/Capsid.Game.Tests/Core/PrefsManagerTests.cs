using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Core;

public class PrefsManagerTests : GameTest
{
    [Fact]
    public void Keys_map_to_their_stored_names_and_kinds()
    {
        Assert.Equal(Enum.GetValues<PrefKey>().Length, PrefsManager.keyNames.Count);
        Assert.Equal("Config_Access_GameSpeed", PrefsManager.GetPrefSaveName(PrefKey.Config_Access_GameSpeed));
        Assert.Equal(PrefsManager.PrefValueType.INT, PrefsManager.keyTypes[PrefKey.BestScoreSpeed70]);
        Assert.Equal("BestScore", PrefsManager.GetPrefSaveName(PrefKey.BestScore1));
        Assert.Equal("TwitterUserID", PrefsManager.GetPrefSaveName(PrefKey.TWITTER_USER_ID));
        Assert.Equal("TwitterUserTokenSecret", PrefsManager.GetPrefSaveName(PrefKey.TWITTER_USER_TOKEN_SECRET));
        Assert.Equal(PrefsManager.PrefValueType.FLOAT, PrefsManager.keyTypes[PrefKey.Config_MusicVolume]);
        Assert.Equal(22, (int)PrefKey.TWITTER_USER_TOKEN_SECRET);

        PlayerPrefs.SetInt("BestScore", 77);
        Assert.Equal(77, PrefsManager.GetInt(PrefKey.BestScore1));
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
