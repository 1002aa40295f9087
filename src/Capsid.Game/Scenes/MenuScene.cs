/*
 * Builds the main menu in one pass: sound, camera and backdrop first, then a canvas that carries
 * the scene changer, the save reset and a column of buttons. After Build returns, control sits in
 * the button callbacks, and the navigation ones hand a scene name to the shared changer. Order
 * matters in places: a component or button has to exist before the callback or dialog that uses it
 * is set up.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Menu;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The main menu: play, the daily challenge and practice, settings, tutorial, replays and records,
/// leaderboards and credits, reset the save, quit.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        // Started on its own (development, tests), the menu still has its music; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        UiKit.MenuCamera();
        BackdropArt.AddCells(9, 4.5f, 7.5f, seed: 11);
        new GameObject("MenuAudio").With<MenuAudio>();
        MenuAds.Build(scene);
        new GameObject("Phage").At(0, 5.2f).Scaled(0.3f)
            .With<ShapeRenderer>(r => r.shape = BootArt.Phage())
            .With<Drifter>(d => { d.speed = 1.2f; d.amplitude = 0.1f; d.stepsPerSecond = Drifter.StillStepsPerSecond; });

        var canvas = UiKit.Canvas();
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        // Created ahead of the buttons because its ResetSaveAndReboot method is handed to the
        // reset button further down.
        var reset = canvas.AddComponent<ResetSave>(r => r.bootScene = SceneNames.Boot);
        UiKit.Label(canvas, "Title", "CAPSID", new Vector2(0.5f, 0.91f), Vector2.Zero, 110, Palette.Text);
        MenuScores.Build(canvas);

        // A height of 90 against the row step of 104 leaves a gap of 14 between rows; a taller
        // button needs a larger step.
        var size = new Vector2(600, 90);
        // The anchor shared by the button column: Play sits right on it, and lower rows move down
        // by whole steps, as far as -7 * 104 = -728 for Quit.
        var top = new Vector2(0.5f, 0.61f);
        const float step = 104;
        // Two halves fill one full row: each is 600 / 2 - 8 = 292 wide and centred 600 / 4 + 4 =
        // 154 from the middle, so they span -300 to -8 and 8 to 300. The outer edges line up with
        // the full buttons and a gap of 16 stays between them.
        var half = new Vector2(size.X / 2 - 8, size.Y);
        var play = UiKit.Button(canvas, "Play", "Play", top, Vector2.Zero, size, Palette.ButtonAccent, () => changer.ChangeToScene(SceneNames.Game));
        // Esc or B in the menu asks whether to quit.
        GameHud.BuildPopups();
        // The popup manager is looked up when the callback runs, not now; with none in the scene
        // the callback does nothing.
        UiKit.Dialog(canvas, () => SceneManager.Find<PopupManager>()?.ShowYesOrNoPopup("Quit", "Are you sure you want to quit Capsid?", "Yes", "No!",
            Application.Quit, null), play);
        // The row under Play: the daily challenge on its left half, practice on its right.
        var daily = UiKit.Button(canvas, "Daily", "Daily challenge", top, new Vector2(-size.X / 4 - 4, -step), half, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Daily), out var dailyLabel, 30);
        daily.gameObject.AddComponent<Online.DailyButtonLabel>(d => d.label = dailyLabel);
        UiKit.Button(canvas, "Practice", "Practice", top, new Vector2(size.X / 4 + 4, -step), half, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Practice), 50, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Settings", "Settings", top, new Vector2(0, -2 * step), size, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Settings), 50, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Tutorial", "Tutorial", top, new Vector2(0, -3 * step), size, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Tutorial), 50, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Replays", "Replays", top, new Vector2(-size.X / 4 - 4, -4 * step), half, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Replays), 50, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Records", "Records", top, new Vector2(size.X / 4 + 4, -4 * step), half, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Records), 50, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Leaderboards", "Leaderboards", top, new Vector2(-size.X / 4 - 4, -5 * step), half, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Leaderboards), 42, ButtonSoundEnum.Ok);
        UiKit.Button(canvas, "Credits", "Credits", top, new Vector2(size.X / 4 + 4, -5 * step), half, Palette.Button,
            () => changer.ChangeToScene(SceneNames.Credits), 50, ButtonSoundEnum.Ok);
        var resetButton = UiKit.Button(canvas, "ResetSave", "Reset save", top, new Vector2(0, -6 * step), size, Palette.Button,
            null, 50, ButtonSoundEnum.Back);
        // The button itself is built with a null click action, so erasing is reached only through
        // this component's onConfirmed.
        resetButton.gameObject.AddComponent<ConfirmTwice>(c =>
        {
            c.armedLabel = "Press again to erase all";
            c.onConfirmed = reset.ResetSaveAndReboot;
        });
        UiKit.Button(canvas, "Quit", "Quit", top, new Vector2(0, -7 * step), size, Palette.Button, Application.Quit, 50,
            ButtonSoundEnum.Back);
    }
}
