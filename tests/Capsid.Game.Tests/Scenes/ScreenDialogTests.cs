using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Scenes;

/// <summary>Every menu screen works with the keyboard: it opens with a control selected and Esc leads back.</summary>
public class ScreenDialogTests : GameTest
{
    [Theory]
    [InlineData(SceneNames.Settings, SceneNames.Menu)]
    [InlineData(SceneNames.Sound, SceneNames.Settings)]
    [InlineData(SceneNames.Controls, SceneNames.Settings)]
    [InlineData(SceneNames.Display, SceneNames.Settings)]
    [InlineData(SceneNames.Credits, SceneNames.Menu)]
    [InlineData(AccessibilityScene.Name, SceneNames.Settings)]
    [InlineData(SceneNames.Menu, SceneNames.Menu)]
    public void A_screen_opens_with_a_control_selected_and_esc_goes_back(string screen, string back)
    {
        CapsidGame.Initialize();
        Loop.Boot(screen);
        Loop.RunFrames(3);
        Assert.NotNull(Dialog.Top);
        Assert.NotNull(EventSystem.current!.selected);

        Engine.Input.PressKey(Key.Escape);
        Loop.RunFrames(3);
        Assert.Equal(back, SceneManager.GetActiveScene()!.name);
        // The menu asks before quitting; Esc again answers "No!".
        if (screen != SceneNames.Menu) return;
        Assert.True(GameObject.Find("YesOrNoPopup")!.activeSelf);
        Engine.Input.PressKey(Key.Escape);
        Loop.RunFrames(3);
        Assert.False(Application.QuitRequested);
        Assert.Null(GameObject.Find("YesOrNoPopup"));
    }
}
