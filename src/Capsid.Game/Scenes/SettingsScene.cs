using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;

namespace Capsid.Game.Scenes;

/// <summary>The settings screen: the way to the sound, controls, display and accessibility screens, and back to the
/// menu.</summary>
public static class SettingsScene
{
    public static void Build(Scene scene)
    {
        // Started on its own (development), the screen still has its sounds; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: 3);
        var canvas = UiKit.Canvas();
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        // Esc or B goes back, as the Back button does.
        UiKit.Dialog(canvas, () => changer.ChangeToScene(SceneNames.Menu));

        UiKit.Label(canvas, "Title", "Settings", new Vector2(0.5f, 0.85f), Vector2.Zero, 110, Palette.Text);
        var size = new Vector2(600, 110);
        var top = new Vector2(0.5f, 0.66f);
        const float step = 140;
        UiKit.Button(canvas, "Sound", "Sound", top, Vector2.Zero, size, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Sound), 52, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Controls", "Controls", top, new Vector2(0, -step), size, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Controls), 52, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Display", "Display", top, new Vector2(0, -2 * step), size, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Display), 52, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Accessibility", "Accessibility", top, new Vector2(0, -3 * step), size, Palette.Button,
            () => changer.ChangeToScene(AccessibilityScene.Name), 52, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(600, 130), Palette.Button,
            () => changer.ChangeToScene(SceneNames.Menu), 56, ButtonSoundEnum.Back);
    }
}
