using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The accessibility screen, reached from the settings: screen shake and flashes (off, reduced, full),
/// colour-blind-safe shot colours with the three shots shown, the interface text size and the game speed.</summary>
public static class AccessibilityScene
{
    public const string Name = "Accessibility";

    private const float FirstRow = 0.80f;
    private const float RowStep = 0.066f;
    /// <summary>The sample shots' height on the screen, and their places across it in world units.</summary>
    private const float ShotsRow = 0.39f;
    private static readonly float[] ShotX = [-2.6f, 0, 2.6f];

    public static void Build(Scene scene)
    {
        var screen = MenuScreen.Build(backdropSeed: 11, backTo: SceneNames.Settings);
        var canvas = screen.canvas;
        var camera = screen.camera;
        var lists = MenuScreen.ChoiceLists();

        UiKit.Label(canvas, "Title", "Accessibility", new Vector2(0.5f, 0.9f), Vector2.Zero, 100, Palette.Text);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, FirstRow - 2 * RowStep), Vector2.Zero, new Vector2(960, 5 * RowStep * 1920 + 40));
        var rows = new SettingsRows(canvas, lists, FirstRow, RowStep);
        var shake = rows.Choice("Shake", "Screen shake", SettingsRows.LevelOptions, 0);
        var flash = rows.Choice("Flash", "Flashes", SettingsRows.LevelOptions, 1);
        var palette = rows.Switch("Palette", "Colour-blind", 2);
        var text = rows.Choice("Text Size", "Text size", AccessibilityScreen.TextOptions, 3);
        var speed = rows.Choice("Speed", "Game speed", AccessibilityScreen.SpeedOptions, 4);

        // The three kinds of shot in the chosen colours, as they fly in the game.
        string[] captions = ["You", "Allies", "Bacteria"];
        var shots = new ShapeRenderer[3];
        float worldY = (ShotsRow - 0.5f) * 2 * camera.orthographicSize;
        float unitsPerWorld = 1920 / (2 * camera.orthographicSize);
        for (int i = 0; i < 3; i++)
        {
            UiKit.Label(canvas, captions[i] + " Caption", captions[i], new Vector2(0.5f, ShotsRow + 0.055f),
                new Vector2(ShotX[i] * unitsPerWorld, 0), 40, Palette.TextDim, 300);
            shots[i] = new GameObject(captions[i] + " Shot").At(ShotX[i], worldY).Scaled(3.2f)
                .AddComponent<ShapeRenderer>(r => r.sortingOrder = 5);
        }
        UiKit.Label(canvas, "Speed Note", "Slower games are marked\nand keep their own best score.", new Vector2(0.5f, 0.265f),
            Vector2.Zero, 38, Palette.TextDim, 960);

        screen.Back(0.1f);

        new GameObject("Accessibility Configuration").AddComponent<AccessibilityScreen>(c =>
        {
            c.shakeDropdown = shake;
            c.flashDropdown = flash;
            c.paletteToggle = palette;
            c.textDropdown = text;
            c.speedDropdown = speed;
            c.playerShot = shots[0];
            c.allyShot = shots[1];
            c.enemyShot = shots[2];
        });
    }
}
