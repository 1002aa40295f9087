using Capsid.Engine;
using Capsid.Game.Audio;

namespace Capsid.Game.Scenes;

/// <summary>The game scene: the play field with the player, then the HUD and the game's managers.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // Started on its own (development, tests), the game still has its sounds; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        GamePlayfield.Build(scene);
        GameHud.Build(scene);
        GameCombat.Build(scene);
        GameHijack.Build(scene);
        GameWaves.Build(scene);
        GameStatus.Build(scene);
        GameAds.Build(scene);
    }
}
