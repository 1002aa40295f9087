using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Input;

/// <summary>The input hub of a game that is gone steers nothing: after the engine restarts, an ally in a new
/// scene stays where it is, whatever the last game's stick was doing.</summary>
public class StaleHubTests : GameTest
{
    [Fact]
    public void An_ally_after_a_restart_is_not_steered_by_the_last_games_stick()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        for (int i = 0; i < 60; i++)
        {
            Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 1);
            Loop.Step(1f / 60f);
        }
        Assert.NotEqual(Vector2.Zero, SceneManager.Find<InputHub>()!.InputDirection);

        ResetEngine();
        var ally = new GameObject("Ally").With<AllyController>();
        Loop.RunFrames(30);
        Assert.Equal(Vector3.Zero, ally.transform.position);
    }
}
