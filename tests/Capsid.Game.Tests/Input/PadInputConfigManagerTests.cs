using Capsid.Engine;
using Capsid.Game.Core;
using static Capsid.Game.Input.PadInputConfigManager;
using Pads = Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Input;

public class PadInputConfigManagerTests : GameTest
{
    [Fact]
    public void First_start_stores_every_default()
    {
        SetupPadConfig();

        var store = PlayerPrefs.Store;
        Assert.Equal(0, store.GetInt("Config_Pad_HasDeadArea", -1));
        Assert.Equal(1, store.GetInt("Config_Pad_CanVibrate", -1));
        Assert.Equal(0, store.GetInt("Config_Pad_IsFixed", -1));
        Assert.Equal(1, store.GetInt("Config_Pad_Size", -1));
        Assert.Equal("Clock", store.GetString("Config_Pad_Type"));
        Assert.Equal("DoubleTap", store.GetString("Config_Pad_Hijack"));
        Assert.Equal((false, true, false), (HasDeadArea, CanVibrate, IsFixed));
        Assert.Equal((PadSize.Regular, PadType.Clock, HijackTriggerType.DoubleTap), (Size, Pads.Type, Hijack));
        Assert.Equal(1.2f, sizeScales[PadSize.Big]);
    }

    [Fact]
    public void Stored_values_are_restored()
    {
        PrefsManager.SetBool(PrefKey.Config_Pad_HasDeadArea, true);
        PrefsManager.SetBool(PrefKey.Config_Pad_CanVibrate, false);
        PrefsManager.SetBool(PrefKey.Config_Pad_IsFixed, true);
        PrefsManager.SetInt(PrefKey.Config_Pad_Size, 2);
        PrefsManager.SetString(PrefKey.Config_Pad_Type, "Gamepad");
        PrefsManager.SetString(PrefKey.Config_Pad_Hijack, "Release");

        SetupPadConfig();

        Assert.Equal((true, false, true), (HasDeadArea, CanVibrate, IsFixed));
        Assert.Equal((PadSize.Big, PadType.Gamepad, HijackTriggerType.Release), (Size, Pads.Type, Hijack));
    }

    [Theory]
    [InlineData("Gamepad", PadType.Gamepad)]
    [InlineData("Simple", PadType.Simple)]
    [InlineData("gamepad", PadType.Clock)]
    [InlineData("GAMEPAD", PadType.Clock)]
    [InlineData("Gamepad ", PadType.Clock)]
    [InlineData("", PadType.Clock)]
    public void Type_names_match_exactly(string stored, PadType expected)
    {
        PrefsManager.SetString(PrefKey.Config_Pad_Type, stored);
        SetupPadConfig();
        Assert.Equal(expected, Pads.Type);
    }

    [Theory]
    [InlineData("Swipe", HijackTriggerType.Swipe)]
    [InlineData("swipe", HijackTriggerType.DoubleTap)]
    [InlineData("Tap", HijackTriggerType.DoubleTap)]
    public void Gesture_names_match_exactly(string stored, HijackTriggerType expected)
    {
        PrefsManager.SetString(PrefKey.Config_Pad_Hijack, stored);
        SetupPadConfig();
        Assert.Equal(expected, Hijack);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(100)]
    public void Size_without_scale_falls_back_to_regular(int stored)
    {
        PrefsManager.SetInt(PrefKey.Config_Pad_Size, stored);
        SetupPadConfig();
        Assert.Equal(PadSize.Regular, Size);
        Assert.Equal(1, PrefsManager.GetInt(PrefKey.Config_Pad_Size));
        Assert.Equal(1f, sizeScales[Size]);
    }

    [Fact]
    public void Changes_are_written_through_and_repeats_store_nothing()
    {
        SetupPadConfig();

        Pads.Type = PadType.Simple;
        Hijack = HijackTriggerType.Swipe;
        Size = PadSize.Small;
        CanVibrate = false;
        Assert.Equal("Simple", PrefsManager.GetString(PrefKey.Config_Pad_Type));
        Assert.Equal("Swipe", PrefsManager.GetString(PrefKey.Config_Pad_Hijack));
        Assert.Equal(0, PrefsManager.GetInt(PrefKey.Config_Pad_Size));
        Assert.False(PrefsManager.GetBool(PrefKey.Config_Pad_CanVibrate));

        // Writing the current value again must not touch the store: a deleted key stays deleted.
        PrefsManager.DeleteKey(PrefKey.Config_Pad_Type);
        PrefsManager.DeleteKey(PrefKey.Config_Pad_CanVibrate);
        Pads.Type = PadType.Simple;
        CanVibrate = false;
        Assert.False(PrefsManager.HasKey(PrefKey.Config_Pad_Type));
        Assert.False(PrefsManager.HasKey(PrefKey.Config_Pad_CanVibrate));
    }

    [Fact]
    public void Save_reset_keeps_the_runs_values_and_the_next_start_restores_defaults()
    {
        SetupPadConfig();
        Pads.Type = PadType.Gamepad;
        IsFixed = true;

        PrefsManager.ResetSave();
        Assert.Equal(PadType.Gamepad, Pads.Type);
        Assert.True(IsFixed);

        ResetValues();
        SetupPadConfig();
        Assert.Equal(PadType.Clock, Pads.Type);
        Assert.False(IsFixed);
    }

    [Fact]
    public void Start_up_runs_the_set_up_after_the_preference_tables()
    {
        CapsidGame.Initialize();
        SceneManager.Register("Empty", _ => { });
        Loop.Boot("Empty");
        Assert.True(CanVibrate);
        Assert.Equal("Clock", PrefsManager.GetString(PrefKey.Config_Pad_Type));
    }
}
