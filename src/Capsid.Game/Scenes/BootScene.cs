/*
 * Builds the opening screen's objects in a single call and loads no scene itself: BootProcedure is
 * handed the delay and both possible destinations, and the rest is sound, camera, backdrop and
 * titles.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Menu;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The first scene of every run: the title, then the tutorial or the menu.</summary>
public static class BootScene
{
    public const float Wait = 1.5f;

    public static void Build(Scene scene)
    {
        AudioSetup.CreateAudioManager();
        UiKit.MenuCamera();
        new GameObject("Boot").With<ApplicationFPSSetter>().With<BootProcedure>(b =>
        {
            b.sceneName = SceneNames.Menu;
            b.tutorialSceneName = SceneNames.Tutorial;
            b.waitBeforeGoingToNextScene = Wait;
        });
        BackdropArt.AddCells(9, 4.5f, 7.5f, seed: 7);
        new GameObject("Phage").At(0, -0.6f).Scaled(1.2f)
            .With<ShapeRenderer>(r => r.shape = BootArt.Phage())
            .With<Drifter>(d => { d.speed = 1.2f; d.amplitude = 0.12f; });

        var canvas = UiKit.Canvas();
        UiKit.Label(canvas, "Title", "CAPSID", new Vector2(0.5f, 0.82f), Vector2.Zero, 150, Palette.Text);
        // Uses the title's anchor and sits 130 units below it through the offset alone, so moving
        // the pair means changing 0.82 in both calls.
        UiKit.Label(canvas, "Subtitle", "a bacteriophage shoot-'em-up", new Vector2(0.5f, 0.82f), new Vector2(0, -130), 48, Palette.TextDim);
    }
}
