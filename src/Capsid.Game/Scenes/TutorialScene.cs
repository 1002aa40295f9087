using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;

namespace Capsid.Game.Scenes;

/// <summary>The tutorial's place. The scripted tutorial comes later; until then it explains the controls and
/// lets the player skip on to the menu.</summary>
public static class TutorialScene
{
    public static void Build(Scene scene)
    {
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: 3);
        var canvas = UiKit.Canvas();
        UiKit.Label(canvas, "Title", "Tutorial", new Vector2(0.5f, 0.85f), Vector2.Zero, 110, Palette.Text);
        UiKit.Label(canvas, "Body",
            "Steer the phage with the arrows or WASD.\nYour guns fire on their own.\nSpace fires the DNA gun:\nit turns a bacterium into an ally.",
            new Vector2(0.5f, 0.6f), Vector2.Zero, 50, Palette.TextDim, 1000);
        UiKit.Label(canvas, "Placeholder", "(the guided tutorial is on its way)", new Vector2(0.5f, 0.45f), Vector2.Zero, 40, Palette.TextDim);
        UiKit.Button(canvas, "Skip", "Got it", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(640, 150), Palette.ButtonAccent, () =>
        {
            PrefsManager.SetBool(PrefKey.TutorialCompleted, true);
            SceneManager.LoadScene(SceneNames.Menu);
        });
    }
}
