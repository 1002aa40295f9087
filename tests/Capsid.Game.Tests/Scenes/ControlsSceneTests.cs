using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Scenes;

public class ControlsSceneTests : GameTest
{
    private ControlsConfigurations config = null!;

    /// <summary>The settings as stored by an earlier run, then the real controls screen opened on a store that
    /// starts empty, so anything the screen writes shows up as a key.</summary>
    private KeyValueStore Open(PadType type = PadType.Clock, PadSize size = PadSize.Regular,
        HijackTriggerType hijack = HijackTriggerType.DoubleTap, bool vibrate = true, bool fixedPad = false, bool dead = false,
        bool canVibrate = true)
    {
        // A phone vibrates; the desktop has nothing to.
        Application.Vibrator = canVibrate ? _ => { } : null;
        SetupPadConfig();
        PadInputConfigManager.Type = type;
        Size = size;
        Hijack = hijack;
        CanVibrate = vibrate;
        IsFixed = fixedPad;
        HasDeadArea = dead;
        var fresh = new KeyValueStore();
        PlayerPrefs.Store = fresh;
        Loop.AddSystem(new EventSystem());
        LoadScene(SceneNames.Controls, ControlsScene.Build);
        Loop.Step(1f / 60f);
        config = GameObject.FindObjectOfType<ControlsConfigurations>()!;
        return fresh;
    }

    private (bool clock, bool simple, bool gamepad) Shown() =>
        (config.clockInput!.padGroup!.activeSelf, config.simpleInput!.padGroup!.activeSelf, config.gamePadInput!.padGroup!.activeSelf);

    [Fact]
    public void Opening_shows_the_stored_values_and_stores_nothing()
    {
        var store = Open(PadType.Gamepad, PadSize.Big, HijackTriggerType.Release, vibrate: false, fixedPad: true, dead: true);
        Assert.DoesNotContain(store.Keys, k => k.StartsWith("Config_Pad")); // the sound levels may take their defaults
        Assert.False(config.vibrationToggle!.isOn);
        Assert.True(config.fixedToggle!.isOn);
        Assert.True(config.centerDeadToggle!.isOn);
        Assert.Equal(2, config.visualDropdown!.value);
        Assert.Equal("Gamepad", config.visualDropdown.captionText!.text);
        Assert.Equal(2, config.sizeDropdown!.value);
        Assert.Equal(2, config.hijackDropdown!.value);
        Assert.Equal((false, false, true), Shown());
        Assert.True(config.gamePadInput!.isFixed);
        Assert.True(config.gamePadInput.hasDeadArea);
        Assert.False(config.gamePadInput.canVibrate);
        Assert.IsType<ReleaseReader>(config.gamePadInput.hijackReader);
    }

    [Fact]
    public void Choosing_the_simple_style_shows_only_its_pad_and_stores_it_at_once()
    {
        var store = Open();
        Assert.Equal((true, false, false), Shown());
        config.visualDropdown!.Choose(1);
        Assert.Equal((false, true, false), Shown());
        Assert.Equal(PadType.Simple, PadInputConfigManager.Type);
        Assert.Equal("Simple", store.GetString("Config_Pad_Type"));
    }

    [Fact]
    public void Choosing_the_big_size_scales_every_test_pad_at_once()
    {
        var store = Open();
        config.sizeDropdown!.Choose(2);
        Assert.Equal(PadSize.Big, Size);
        Assert.Equal((int)PadSize.Big, store.GetInt("Config_Pad_Size"));
        foreach (var pad in new[] { config.clockInput!, config.simpleInput!, config.gamePadInput! })
            Assert.Equal(1.2f, pad.transform.localScale.X, 4);
    }

    [Fact]
    public void The_gesture_reaches_the_pad_at_its_next_activation()
    {
        var store = Open();
        config.hijackDropdown!.Choose(1);
        Assert.Equal("Swipe", store.GetString("Config_Pad_Hijack"));
        Assert.IsType<DoubleTapReader>(config.clockInput!.hijackReader);
        config.visualDropdown!.Choose(2);
        Assert.IsType<SwipeReader>(config.gamePadInput!.hijackReader);
    }

    [Theory]
    // The switches' rows, under "Keyboard & gamepad" and the three choices.
    [InlineData("Vibration Toggle", "Config_Pad_CanVibrate", true, 571)]
    [InlineData("Fixed Toggle", "Config_Pad_IsFixed", false, 523)]
    [InlineData("Dead Centre Toggle", "Config_Pad_HasDeadArea", false, 475)]
    public void A_tap_on_a_switch_flips_its_setting_stores_it_and_reaches_the_pads(string name, string key, bool before, float y)
    {
        var store = Open();
        var toggle = GameObject.Find(name)!.GetComponent<Toggle>()!;
        Assert.Equal(before, toggle.isOn);
        Engine.Input.SetFinger(0, new Vector2(270, y));
        Loop.Step(1f / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);

        Assert.Equal(!before, toggle.isOn);
        Assert.Equal(!before ? 1 : 0, store.GetInt(key));
        var pad = config.clockInput!;
        Assert.Equal(!before, key switch
        {
            "Config_Pad_CanVibrate" => pad.canVibrate,
            "Config_Pad_IsFixed" => pad.isFixed,
            _ => pad.hasDeadArea,
        });
    }

    [Fact]
    public void Where_nothing_can_vibrate_there_is_no_vibration_switch_and_the_switches_under_it_move_up()
    {
        var store = Open(canVibrate: false);
        Assert.False(GameObject.Find("Vibration Toggle")?.activeInHierarchy ?? false);
        // Fixed pad takes the vibration switch's row.
        var fixedPad = GameObject.Find("Fixed Toggle")!.GetComponent<Toggle>()!;
        Tap(270, 571);
        Assert.True(fixedPad.isOn);
        Assert.Equal(1, store.GetInt("Config_Pad_IsFixed"));
        Assert.False(store.HasKey("Config_Pad_CanVibrate"));
        // The row under the last switch is empty.
        Tap(270, 475);
        Assert.False(store.HasKey("Config_Pad_HasDeadArea"));
        Tap(270, 523);
        Assert.Equal(1, store.GetInt("Config_Pad_HasDeadArea"));
    }

    private static void Tap(float x, float y)
    {
        Engine.Input.SetFinger(0, new Vector2(x, y));
        Loop.Step(1f / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void A_tap_off_an_opened_list_closes_it_without_choosing()
    {
        Open();
        Tap(375, 715);
        Assert.True(config.visualDropdown!.IsExpanded);
        Tap(100, 300);
        Assert.False(config.visualDropdown.IsExpanded);
        Assert.Equal(PadType.Clock, PadInputConfigManager.Type);
    }

    /// <summary>Top to bottom: "Keyboard & gamepad" (where keys and pads are set), then the touch pad's options, then the box to try the controls in, the line of what the keys and
    /// pad do inside it.</summary>
    [Fact]
    public void Keyboard_and_gamepad_come_first_the_touch_pad_options_next_and_the_readout_sits_in_the_try_box()
    {
        Open();
        float Top(string name)
        {
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            GameObject.Find(name)!.GetComponent<RectTransform>()!.GetWorldCorners(c);
            return c[1].Y;
        }
        float bindings = Top("Bindings Button");
        Assert.All(new[] { "Pad Style Dropdown", "Pad Size Dropdown", "Gesture Dropdown", "Fixed Toggle", "Dead Centre Toggle" },
            n => Assert.True(Top(n) < bindings, n + " is above Keyboard & gamepad"));
        Assert.True(Top("Test Area") < Top("Dead Centre Toggle"));
        var readout = GameObject.Find("Live Input")!;
        Assert.True(readout.transform.IsChildOf(GameObject.Find("Test Area")!.transform));
        Assert.Equal(LiveInputReadout.Idle, readout.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(0f, 0f, false, false, LiveInputReadout.Idle)]
    [InlineData(1f, 0f, false, false, "Steering right")]
    [InlineData(0.7f, 0.7f, true, false, "Steering up and right, precise")]
    [InlineData(-0.1f, -0.5f, false, false, "Steering down (51%)")]
    [InlineData(0f, 0f, true, true, "Precise move held, DNA gun!")]
    [InlineData(-1f, 0.2f, false, true, "Steering left, DNA gun!")]
    public void The_try_box_says_in_words_what_the_keys_and_pad_do(float x, float y, bool precise, bool fire, string line) =>
        Assert.Equal(line, LiveInputReadout.Describe(new System.Numerics.Vector2(x, y), precise, fire));
}
