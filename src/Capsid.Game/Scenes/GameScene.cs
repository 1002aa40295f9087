using Capsid.Engine;

namespace Capsid.Game.Scenes;

/// <summary>The game scene: the play field with the player, then the HUD and the game's managers.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        GamePlayfield.Build(scene);
        GameHud.Build(scene);
        GameWaves.Build(scene);
    }
}
