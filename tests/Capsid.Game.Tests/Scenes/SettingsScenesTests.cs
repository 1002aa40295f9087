using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Scenes;
using Capsid.Game.Settings;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The menu's Settings button, the settings screen and the display screen, as the desktop boots them.</summary>
public class SettingsScenesTests : GameTest
{
    private static void Boot(string scene)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(scene);
        Loop.Step(1f / 60f);
    }

    private static void Press(string button)
    {
        GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
        Loop.Step(1f / 60f);
    }

    private static string Active => SceneManager.GetActiveScene()!.name;

    [Fact]
    public void The_menu_reaches_sound_controls_display_and_accessibility_through_settings_and_each_comes_back_to_it()
    {
        Boot(SceneNames.Menu);
        Assert.Null(GameObject.Find("Sound"));
        Assert.Null(GameObject.Find("Controls"));
        foreach (var screen in new[] { "Sound", "Controls", "Display", "Accessibility" })
        {
            Press("Settings");
            Assert.Equal(SceneNames.Settings, Active);
            Press(screen);
            Assert.Equal(screen, Active);
            Press("Back Button");
            Assert.Equal(SceneNames.Settings, Active);
            Press("Back Button");
            Assert.Equal(SceneNames.Menu, Active);
        }
    }

    [Fact]
    public void Every_display_control_shows_the_stored_value_and_stores_its_change_at_once()
    {
        DisplaySettings.VSync = false;
        DisplaySettings.FrameCap = 144;
        DisplaySettings.Antialiasing = false;
        // An older slider stored any strength: it reads as the nearest step.
        DisplaySettings.ShakeStrength = 0.25f;
        DisplaySettings.RenderScale = 75;
        Boot(SceneNames.Display);
        var c = GameObject.FindObjectOfType<DisplayConfiguration>()!;
        Assert.False(c.fullscreenToggle!.isOn);
        Assert.False(c.vsyncToggle!.isOn);
        Assert.Equal("144", c.frameCapDropdown!.captionText!.text);
        Assert.Equal("Off", c.antialiasingDropdown!.captionText!.text);
        Assert.Equal("Reduced", c.shakeDropdown!.captionText!.text);
        Assert.Equal("Full", c.flashDropdown!.captionText!.text);
        Assert.Equal("75%", c.renderScaleDropdown!.captionText!.text);

        c.fullscreenToggle.isOn = true;
        c.vsyncToggle.isOn = true;
        c.frameCapDropdown.Choose(3);
        c.antialiasingDropdown.Choose(0);
        c.flashDropdown.Choose(0);
        c.frameTimesToggle!.isOn = true;
        c.renderScaleDropdown.Choose(0);
        Assert.True(DisplaySettings.Fullscreen);
        Assert.True(DisplaySettings.VSync);
        Assert.Equal(DisplaySettings.Unlimited, DisplaySettings.FrameCap);
        Assert.Null(DisplaySettings.Antialiasing);
        Assert.Equal(0f, DisplaySettings.FlashStrength);
        Assert.True(DisplaySettings.FrameTimeOverlay);
        Assert.Null(DisplaySettings.RenderScale);
    }

    [Fact]
    public void A_window_key_pressed_on_the_display_screen_moves_its_switch()
    {
        Boot(SceneNames.Display);
        var c = GameObject.FindObjectOfType<DisplayConfiguration>()!;
        DisplaySettings.Fullscreen = true;      // what F11 does
        DisplaySettings.FrameTimeOverlay = true; // what F3 does
        Loop.Step(1f / 60f);
        Assert.True(c.fullscreenToggle!.isOn);
        Assert.True(c.frameTimesToggle!.isOn);
    }

    [Fact]
    public void A_tap_on_the_fullscreen_switch_turns_fullscreen_on()
    {
        Boot(SceneNames.Display);
        var toggle = GameObject.Find("Fullscreen Toggle")!.GetComponent<Toggle>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        toggle.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) / 2;
        Engine.Input.SetFinger(0, new Vector2(at.X, at.Y));
        Loop.Step(1f / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
        Assert.True(DisplaySettings.Fullscreen);
    }
}
