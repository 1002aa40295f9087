using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.UI;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The game scene's managers belong to it: they answer while it runs, and once it is left nothing of it
/// answers, from the new scene or from outside; what lives for the whole run answers throughout.</summary>
public class SceneServicesTests : GameTest
{
    private static readonly Func<Scene, object?>[] GameServices =
    {
        s => s.Find<GameManager>(), s => s.Find<ScoreManager>(), s => s.Find<BulletManager>(),
        s => s.Find<EnemyManager>(), s => s.Find<EnemySpawnerManager>(), s => s.Find<BossManager>(),
        s => s.Find<ObjectPooler>(), s => s.Find<CanvasObjectPooler>(), s => s.Find<HijackManager>(),
        s => s.Find<PopupManager>(), s => s.Find<CollectiblesManager>(), s => s.Find<EffectsManager>(),
        s => s.Find<GameStory>(), s => s.Find<GameFieldManager>(), s => s.Find<CameraShake>(),
        s => s.Find<MusicScaleSoundManager>(), s => s.Find<InputHub>(), s => s.Find<HijackTriggerHolder>(),
    };

    [Fact]
    public void The_game_scenes_managers_answer_while_it_runs_and_none_after_it_is_left()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        var game = SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(3);
        var found = new List<object>();
        foreach (var lookup in GameServices)
        {
            var service = lookup(game);
            Assert.NotNull(service);
            found.Add(service);
        }
        var audio = AppServices.Find<AudioManager>();
        Assert.NotNull(audio);

        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Loop.RunFrames(3);
        var menu = SceneManager.GetActiveScene()!;

        foreach (var lookup in GameServices)
        {
            Assert.Null(lookup(game));
            var fromMenu = lookup(menu);
            Assert.True(fromMenu == null || !found.Contains(fromMenu), "the menu found the game's " + fromMenu);
        }
        Assert.Null(SceneManager.Find<GameManager>());
        Assert.Same(audio, AppServices.Find<AudioManager>());
        Assert.NotNull(AppServices.Find<ReplayRecorder>());
    }

    [Fact]
    public void A_game_built_again_answers_with_its_own_managers_not_the_last_games()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(3);
        var first = SceneManager.Find<GameManager>()!;
        var firstScore = SceneManager.Find<ScoreManager>()!;

        var again = SceneManager.LoadSceneImmediate(SceneNames.Game);
        Assert.NotSame(first, again.Find<GameManager>());
        Assert.NotSame(firstScore, again.Find<ScoreManager>());
        Assert.Same(again.Find<GameManager>(), SceneManager.Find<GameManager>());
    }
}
