/*
 * Plays real game scenes and watches whether the camera leaves its resting position. The first
 * theory starts a game, sets off one happening through SpawnEnemy, Boss or ThePlayer, and compares
 * the movement seen over the next frames with the expected answer. The second lets a bot play and
 * counts the frames off rest. Both read OffRest, which needs a loaded scene with a CameraShake in
 * it.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Core;

/// <summary>The camera moves for the big events only: the phage's hits and death, hijacks, the boss's hits and
/// death; never for the kills and plates of an ordinary fight, so that over a whole game it stays at rest.</summary>
public class ShakeBudgetTests : GameTest
{
    /// <summary>
    /// An exact comparison: the smallest offset from the origin counts as movement.
    /// </summary>
    private static bool OffRest => SceneManager.Find<CameraShake>()!.transform.position != SceneManager.Find<CameraShake>()!.origin;

    /// <summary>
    /// The seed is set before anything else starts, so that the random choices made while booting
    /// repeat from run to run. The frames at the end let the scene settle before a test looks up
    /// its objects.
    /// </summary>
    private static void StartGame()
    {
        RandomSource.Seed(3);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(5, BotGame.FrameTime);
    }

    private static Enemy SpawnEnemy(string tag)
    {
        var go = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(tag, new Vector3(0, 2, 0), Quaternion.Identity, SceneManager.Find<EnemyManager>()!.enemiesHolder)!;
        Loop.Step(BotGame.FrameTime);
        return go.GetComponent<Enemy>()!;
    }

    /// <summary>
    /// The boss is looked up only after a frame has passed since its activation.
    /// </summary>
    private static Enemy Boss()
    {
        SceneManager.Find<BossManager>()!.ActivateBoss();
        Loop.Step(BotGame.FrameTime);
        return SceneManager.Find<BossManager>()!.Bosses[0];
    }

    private static Player ThePlayer => SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;

    /// <summary>
    /// Each text has to match an arm of the switch in the test below; one without an arm ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, bool> Events => new()
    {
        { "an enemy hit", false },
        { "an enemy killed", false },
        { "an enemy's plate broken", false },
        { "an ally killed", false },
        { "a plate of the phage broken", true },
        { "the phage killed", true },
        { "a hijack", true },
        { "a boss hit", true },
        { "the boss killed", true },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Only_big_events_move_the_camera(string happening, bool shakes)
    {
        StartGame();
        Assert.False(OffRest);
        // The arms only build the action. Nothing is spawned or hurt until act() runs, so the rest
        // check just before it sees an untouched game.
        Action act = happening switch
        {
            "an enemy hit" => () => SpawnEnemy("GunnerFastShooter").Damage(1, true),
            "an enemy killed" => () => SpawnEnemy("Gunner").Damage(100, true),
            "an enemy's plate broken" => () => SpawnEnemy("Shielder").shield!.Parts[0].Damage(1, true),
            "an ally killed" => () =>
            {
                // A hijack shakes the camera itself, so 60 frames pass and the camera must be at
                // rest again before the ally is killed. Otherwise the hijack's shake would be
                // taken for the ally's.
                SpawnEnemy("Gunner").GetComponent<HijackableComponent>()!.Hijack();
                Loop.RunFrames(60, BotGame.FrameTime);
                var ally = GameObject.FindObjectOfType<Ally>()!;
                Assert.False(OffRest);
                ally.Damage(100, true);
            },
            "a plate of the phage broken" => () => ThePlayer.shield!.Parts[0].Damage(1, true),
            "the phage killed" => () => ThePlayer.Die(),
            "a hijack" => () => SpawnEnemy("Gunner").GetComponent<HijackableComponent>()!.Hijack(),
            "a boss hit" => () => Boss().Damage(20, true),
            "the boss killed" => () => Boss().Damage(10000, true),
            _ => throw new ArgumentException(happening),
        };
        Assert.False(OffRest);
        act();
        // Read at once and again after each of three frames. One sighting off rest is enough, even
        // if the camera is back at its origin by the last frame.
        bool moved = OffRest;
        for (int i = 0; i < 3; i++)
        {
            Loop.Step(BotGame.FrameTime);
            moved |= OffRest;
        }
        Assert.Equal(shakes, moved);
    }

    /// <summary>Whole bot games, each to its end: the share of played frames with the camera off its rest.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(11)]
    public void Over_an_ordinary_game_the_camera_rests_in_all_but_five_percent_of_the_frames(int seed)
    {
        var bot = BotGame.Start(seed);
        // Keeps the bot from going on to another game, so the counts belong to one game only.
        bot.playAgain = false;
        int played = 0, off = 0;
        // The limit of 43,200 frames ends the loop even if the bot survives; the game is then
        // judged on the frames played so far.
        for (int i = 0; i < 12 * 60 * 60 && !SceneManager.Find<GameManager>()!.IsGameOver; i++)
        {
            Loop.Step(BotGame.FrameTime);
            played++;
            if (OffRest) off++;
        }
        // A game that ends within 3,600 frames fails here, since so short a sample says little
        // about the share. At 3,601 frames the next check allows 180 off rest.
        Assert.True(played > 60 * 60, "the game ended after " + played + " frames");
        Assert.True(off <= played * 0.05, $"seed {seed}: camera off its rest in {off} of {played} frames ({100.0 * off / played:F1}%)");
    }
}
