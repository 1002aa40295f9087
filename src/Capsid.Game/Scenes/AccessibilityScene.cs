using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The accessibility screen: screen shake, flashes, shot colours (with the three shots shown), text size
/// and game speed, each one button that steps through its choices, and a way back to the menu.</summary>
public static class AccessibilityScene
{
    public const string Name = "Accessibility";

    public static void Build(Scene scene)
    {
        AudioSetup.CreateAudioManager();
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: 9);
        var canvas = UiKit.Canvas();
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        // Esc or B goes back, as the Back button does.
        UiKit.Dialog(canvas, () => changer.ChangeToScene(SceneNames.Menu));
        UiKit.Label(canvas, "Title", "Accessibility", new Vector2(0.5f, 0.9f), Vector2.Zero, 100, Palette.Text);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, 0.635f), Vector2.Zero, new Vector2(980, 680));

        var screen = canvas.AddComponent<AccessibilityScreen>();
        Text Row(string name, string caption, float y, Action next)
        {
            var anchor = new Vector2(0.5f, y);
            UiKit.Label(canvas, name + " Label", caption, anchor, new Vector2(-250, 0), 46, Palette.TextDim, 440);
            UiKit.Button(canvas, name + " Button", "", anchor, new Vector2(240, 0), new Vector2(400, 110), Palette.Button, next,
                out var value, 42, ButtonSoundEnum.Ok);
            return value;
        }
        screen.shakeValue = Row("Shake", "Screen shake", 0.775f, screen.NextShake);
        screen.flashValue = Row("Flashes", "Flashes", 0.705f, screen.NextFlash);
        screen.paletteValue = Row("Palette", "Shot colours", 0.635f, screen.NextPalette);
        screen.textValue = Row("TextSize", "Text size", 0.565f, screen.NextTextScale);
        screen.speedValue = Row("Speed", "Game speed", 0.495f, screen.NextGameSpeed);

        // The three kinds of shot in the chosen colours, as they fly in the game.
        UiKit.Label(canvas, "Shots Caption", "You        Allies        Bacteria", new Vector2(0.5f, 0.41f), Vector2.Zero, 40, Palette.TextDim);
        ShapeRenderer Shot(float x, float scale) =>
            new GameObject("Shot").At(x, -2.4f).Scaled(scale).AddComponent<ShapeRenderer>(r => r.sortingOrder = 5);
        screen.playerShot = Shot(-2.6f, 3.2f);
        screen.allyShot = Shot(0, 3.2f);
        screen.enemyShot = Shot(2.6f, 3.2f);
        UiKit.Label(canvas, "Speed Note", "Slower games are marked\nand keep their own best score.", new Vector2(0.5f, 0.255f),
            Vector2.Zero, 34, Palette.TextDim, 940);

        UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(600, 130), Palette.Button,
            () => changer.ChangeToScene(SceneNames.Menu), 56, ButtonSoundEnum.Back);
    }
}
