using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Display;

namespace Capsid.Game.Scenes;

/// <summary>The display screen: fullscreen, VSync, frame cap, antialiasing, screen shake and flash strength and the
/// frame-time overlay, each stored and applied the moment it changes.</summary>
public static class DisplayScene
{
    public static readonly string[] FrameCapOptions = ["60", "120", "144", "Unlimited"];
    public static readonly string[] AntialiasingOptions = ["Automatic", "On", "Off"];

    private const float FirstRow = 0.80f;
    private const float RowStep = 0.066f;

    public static void Build(Scene scene)
    {
        // Started on its own (development), the screen still has its sounds; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: 9);
        var canvas = UiKit.Canvas();
        // The opened choice lists draw and take touches above every other control.
        var lists = UiKit.Canvas("ListCanvas", sortingOrder: 10);
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        // Esc or B goes back, as the Back button does.
        UiKit.Dialog(canvas, () => changer.ChangeToScene(SceneNames.Settings));

        UiKit.Label(canvas, "Title", "Display", new Vector2(0.5f, 0.9f), Vector2.Zero, 110, Palette.Text);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, FirstRow - 3 * RowStep), Vector2.Zero, new Vector2(960, 7 * RowStep * 1920 + 40));
        var fullscreen = Switch(canvas, "Fullscreen", "Fullscreen", 0);
        var vsync = Switch(canvas, "VSync", "VSync", 1);
        var frameCap = Choice(canvas, lists, "Frame Cap", "Frame cap", FrameCapOptions, 2);
        var antialiasing = Choice(canvas, lists, "Antialiasing", "Antialiasing", AntialiasingOptions, 3);
        var shake = Strength(canvas, "Shake", "Screen shake", 4);
        var flash = Strength(canvas, "Flash", "Flashes", 5);
        var frameTimes = Switch(canvas, "Frame Times", "Frame times", 6);

        UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(600, 130), Palette.Button,
            () => changer.ChangeToScene(SceneNames.Settings), 56, ButtonSoundEnum.Back);

        new GameObject("Display Configuration").AddComponent<DisplayConfiguration>(c =>
        {
            c.fullscreenToggle = fullscreen;
            c.vsyncToggle = vsync;
            c.frameCapDropdown = frameCap;
            c.antialiasingDropdown = antialiasing;
            c.shakeSlider = shake;
            c.flashSlider = flash;
            c.frameTimesToggle = frameTimes;
        });
    }

    private static float RowY(int row) => FirstRow - row * RowStep;

    private static void RowLabel(GameObject canvas, string name, string label, int row) =>
        UiKit.Label(canvas, name + " Label", label, new Vector2(0.5f, RowY(row)), new Vector2(-200, 0), 52, Palette.TextDim, width: 420)
            .alignment = TextAlign.Left;

    private static Toggle Switch(GameObject canvas, string name, string label, int row)
    {
        RowLabel(canvas, name, label, row);
        var go = canvas.NewChild(name + " Toggle");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(210, 0), new Vector2(440, 100));
        return Toggle.Build(go, false, Palette.Button, Palette.Accent, 84);
    }

    private static Dropdown Choice(GameObject canvas, GameObject lists, string name, string label, string[] options, int row)
    {
        RowLabel(canvas, name, label, row);
        var go = canvas.NewChild(name + " Dropdown");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(210, 0), new Vector2(440, 90));
        return Dropdown.Build(go, options, 0, Palette.Button, Palette.AccentDark, Palette.Text, 48, lists);
    }

    private static Slider Strength(GameObject canvas, string name, string label, int row)
    {
        RowLabel(canvas, name, label, row);
        var go = canvas.NewChild(name + " Slider");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(210, 0), new Vector2(420, 100));
        return Slider.Build(go, 0, 1, 1, Palette.Button, Palette.Accent, Palette.Text, trackHeight: 20, knobSize: 64);
    }
}
