using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Combat;

namespace Capsid.Game.Scenes;

/// <summary>The game scene: the play field with the player, then the HUD and the game's managers.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // Started on its own (development, tests), the game still has its sounds; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        var play = GamePlayfield.Build(scene);
        var holders = GameHud.BuildHolders();
        var hud = GameHud.Build(scene, play);
        GameCombat.Build(scene, play, holders);
        GameHijack.Build(scene, play, holders, hud.GameManager);
        GameWaves.Build(scene, holders.Pooler);
        GameStatus.Build(scene, hud);
        new GameObject("GameMusic").AddComponent<GameMusic>();
        GameAds.Build(scene);
        Practice.FurthestReached.Build();
    }
}
