/*
 * Builds the screen in one pass: the shared menu frame comes first, then its canvas takes the
 * title, the panel and eight setting rows, and the back button follows. The rows only create
 * controls here; no setting is read or stored. The controls are kept in locals until the end,
 * where they are handed to a single DisplayConfiguration component.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The display screen: fullscreen, VSync, frame cap, antialiasing, screen shake and flash strength, the
/// frame-time overlay and the render scale, each stored and applied the moment it changes.</summary>
public static class DisplayScene
{
    public static readonly string[] FrameCapOptions = ["60", "120", "144", "Unlimited"];
    public static readonly string[] AntialiasingOptions = ["Automatic", "On", "Off"];
    public static readonly string[] RenderScaleOptions = ["Automatic", "100%", "75%", "50%"];

    private const float FirstRow = 0.80f;
    private const float RowStep = 0.066f;

    public static void Build(Scene scene)
    {
        var screen = MenuScreen.Build(backdropSeed: 9, backTo: SceneNames.Settings);
        var canvas = screen.canvas;
        var lists = MenuScreen.ChoiceLists();

        UiKit.Label(canvas, "Title", "Display", new Vector2(0.5f, 0.9f), Vector2.Zero, 110, Palette.Text);
        // Centred midway between rows 0 and 7, at 0.80 - 3.5 * 0.066 = 0.569. The height turns
        // eight row steps from a screen fraction into units through 1920 and adds 40 as margin,
        // about 1054. A ninth row needs both the 3.5 and the 8 changed.
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, FirstRow - 3.5f * RowStep), Vector2.Zero, new Vector2(960, 8 * RowStep * 1920 + 40));
        var rows = new SettingsRows(canvas, lists, FirstRow, RowStep);
        var fullscreen = rows.Switch("Fullscreen", "Fullscreen", 0);
        var vsync = rows.Switch("VSync", "VSync", 1);
        var frameCap = rows.Choice("Frame Cap", "Frame cap", FrameCapOptions, 2);
        var antialiasing = rows.Choice("Antialiasing", "Antialiasing", AntialiasingOptions, 3);
        var shake = rows.Choice("Shake", "Screen shake", SettingsRows.LevelOptions, 4);
        var flash = rows.Choice("Flash", "Flashes", SettingsRows.LevelOptions, 5);
        var frameTimes = rows.Switch("Frame Times", "Frame times", 6);
        var renderScale = rows.Choice("Render Scale", "Render scale", RenderScaleOptions, 7);

        screen.Back(0.1f);

        // A new row needs its control assigned here too, since this is the only link from the rows
        // to the component.
        new GameObject("Display Configuration").AddComponent<DisplayConfiguration>(c =>
        {
            c.fullscreenToggle = fullscreen;
            c.vsyncToggle = vsync;
            c.frameCapDropdown = frameCap;
            c.antialiasingDropdown = antialiasing;
            c.shakeDropdown = shake;
            c.flashDropdown = flash;
            c.frameTimesToggle = frameTimes;
            c.renderScaleDropdown = renderScale;
        });
    }
}
