using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;

namespace Capsid.Game.Scenes;

public static class BootScene
{
    public static void Build(Scene scene)
    {
        AudioSetup.CreateAudioManager();
        new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
        new GameObject("Blob").With<ShapeRenderer>(r => r.shape = new Shape(ShapePart.Circle(Vector2.Zero, 2, Color.Hex("#3FA9F5"))));
        var canvas = new GameObject("Canvas").With<Canvas>();
        var title = canvas.NewChild("Title");
        title.Rect(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(900, 200));
        title.AddComponent<Text>(t => { t.text = "CAPSID"; t.fontSize = 140; });
    }
}
