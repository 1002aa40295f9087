using Capsid.Engine;

namespace Capsid.Game.Scenes;

public static class GameScene
{
    public static void Build(Scene scene)
    {
        GamePlayfield.Build(scene);
        GameWaves.Build(scene);
    }
}
