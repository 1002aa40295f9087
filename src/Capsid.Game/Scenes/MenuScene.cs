using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The main menu: play, reset the save, quit.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c =>
        {
            c.orthographicSize = 8;
            c.backgroundColor = Palette.Background;
        });
        BackdropArt.AddCells(9, 4.5f, 7.5f, seed: 11);
        new GameObject("Phage").At(0, 3.2f).Scaled(0.75f)
            .With<ShapeRenderer>(r => r.shape = BootArt.Phage())
            .With<Drifter>(d => { d.speed = 1.2f; d.amplitude = 0.1f; });

        var canvas = Widgets.Canvas();
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        var reset = canvas.AddComponent<ResetSave>(r => r.bootScene = SceneNames.Boot);
        Widgets.Label(canvas, "Title", "CAPSID", new Vector2(0.5f, 0.9f), Vector2.Zero, 120);

        var center = new Vector2(0.5f, 0.42f);
        Widgets.Button(canvas, "Play", "Play", center, new Vector2(0, 200), () => changer.ChangeToScene(SceneNames.Game),
            color: Palette.ButtonAccent, fontSize: 64);
        Widgets.Button(canvas, "Tutorial", "Tutorial", center, new Vector2(0, 20), () => changer.ChangeToScene(SceneNames.Tutorial));
        var resetButton = Widgets.Button(canvas, "ResetSave", "Reset save", center, new Vector2(0, -160), color: Palette.Button);
        resetButton.gameObject.AddComponent<ConfirmTwice>(c =>
        {
            c.armedLabel = "Tap again to erase all";
            c.onConfirmed = reset.ResetSaveAndReboot;
        });
        Widgets.Button(canvas, "Quit", "Quit", center, new Vector2(0, -340), Application.Quit);
    }
}
