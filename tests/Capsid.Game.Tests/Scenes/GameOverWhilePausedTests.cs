using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Scenes;

/// <summary>A game can end while its pause panel is open (a shot creeping on at the near stop, the development
/// damage key): the game-over panel then stands alone, in slow motion, and playing again starts a clean game.</summary>
public class GameOverWhilePausedTests : GameTest
{
    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.RunFrames(2);
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("Tutorial")]
    public void A_game_that_ends_while_paused_closes_the_pause_panel_and_plays_again_unpaused(string scene)
    {
        CapsidGame.Initialize();
        Loop.Boot(scene);
        if (scene == SceneNames.Game) QuietWaves.Silence();
        Loop.RunSeconds(0.5f);
        var gm = SceneManager.Find<GameManager>()!;
        Tap(Key.Escape);
        Assert.True(gm.IsPaused);

        var player = gm.Player!.GetComponent<Player>()!;
        while (player.IsAlive) player.Damage(1, false);
        Loop.RunSeconds(3);

        Assert.True(gm.IsGameOver);
        Assert.False(gm.IsPaused);
        Assert.False(gm.pauseMenu!.activeSelf);
        Assert.True(gm.gameOverMenu!.activeSelf);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);

        Tap(Key.R);
        var next = SceneManager.Find<GameManager>()!;
        Assert.NotSame(gm, next);
        Assert.Equal(scene, SceneManager.GetActiveScene()!.name);
        Assert.True(next.IsPlaying);
        Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);
    }
}
