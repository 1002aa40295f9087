using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Scenes;

/// <summary>Going back to a menu screen puts the focus on the control that led away from it, with the keys, the
/// pad or the mouse; going on to a screen anew starts on its first control.</summary>
public class FocusMemoryTests : GameTest
{
    private static string Scene => SceneManager.GetActiveScene()!.name;
    private static string? Focused => EventSystem.current!.selected?.name;

    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.RunFrames(3);
    }

    /// <summary>Focuses <paramref name="button"/> with the keys and presses it with Enter.</summary>
    private static void Open(string button)
    {
        EventSystem.current!.Select(GameObject.Find(button)!.GetComponent<Button>());
        Tap(Key.Enter);
        Loop.RunFrames(2);
    }

    private static void Back()
    {
        Tap(Key.Escape);
        Loop.RunFrames(2);
    }

    [Theory]
    // the buttons pressed from the menu, then how many times Back, and the scene and focus it lands on
    [InlineData(new[] { "Settings", "Controls" }, 1, "Settings", "Controls")]
    [InlineData(new[] { "Settings", "Accessibility" }, 1, "Settings", "Accessibility")]
    [InlineData(new[] { "Settings", "Display" }, 2, "Menu", "Settings")]
    [InlineData(new[] { "Credits" }, 1, "Menu", "Credits")]
    [InlineData(new[] { "Records" }, 1, "Menu", "Records")]
    public void Back_lands_on_the_control_the_screen_was_left_from(string[] path, int backs, string scene, string focus)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        Loop.RunFrames(3);
        foreach (var button in path) Open(button);
        for (int i = 0; i < backs; i++) Back();
        Assert.Equal(scene, Scene);
        Assert.Equal(focus, Focused);
    }

    [Fact]
    public void A_screen_opened_anew_starts_on_its_first_control()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        Loop.RunFrames(3);
        Open("Settings");
        Open("Display");
        Back();
        Back();
        Assert.Equal("Settings", Focused);
        // Settings was last left by going back: opened again from the menu it starts at the top.
        Open("Settings");
        Assert.Equal("Sound", Focused);
    }

    [Fact]
    public void A_click_leaves_its_button_to_come_back_to_as_well()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Settings);
        Loop.RunFrames(3);
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        GameObject.Find("Controls")!.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var at = ((c[0] + c[2]) * 0.5f).XY();
        Engine.Input.SetMousePosition(at + new System.Numerics.Vector2(2, 0));
        Loop.Step(1 / 60f);
        Engine.Input.SetMousePosition(at);
        Engine.Input.TapFinger(0, at);
        Loop.RunFrames(3);
        Assert.Equal(SceneNames.Controls, Scene);

        Back();
        Assert.Equal(SceneNames.Settings, Scene);
        Assert.Equal("Controls", Focused);
    }
}
