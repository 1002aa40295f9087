using Capsid.Engine;

namespace Capsid.Game.Scenes;

public static class GameScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
        GameHud.Build(scene);
    }
}
