using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;

namespace Capsid.Game;

/// <summary>A whole game played headless by the steering bot: the engine wired as the desktop does it, the boot
/// scene for what it keeps (the audio manager), then straight into the game scene.</summary>
public static class BotGame
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Seeds the random source, starts the game scene (or <paramref name="scene"/>, the game under another
    /// name) with a bot at the keys and returns the bot.</summary>
    public static SteeringBot Start(int seed, string scene = SceneNames.Game)
    {
        RandomSource.Seed(seed);
        CapsidGame.Initialize();
        var bot = new SteeringBot();
        Loop.AddSystem(bot);
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(scene);
        return bot;
    }
}
