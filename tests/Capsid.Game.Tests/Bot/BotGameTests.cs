using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Bot;

/// <summary>The whole game scene played headless by the steering bot for four minutes of frames.</summary>
public class BotGameTests : GameTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bot_plays_a_real_game_cleanly_to_the_boss_or_to_game_over(int seed)
    {
        var bot = BotGame.Start(seed);
        bot.playAgain = false;
        Loop.RunFrames(4 * 60 * 60, BotGame.FrameTime);

        Assert.Equal(4 * 60 * 60, bot.Frames);
        Assert.True(SceneManager.Find<BossManager>()!.BossPhase || Time.timeScale == GameManager.GameOverTimeScale);
        Assert.True(SceneManager.Find<ScoreManager>()!.Score > 0);
        Assert.DoesNotContain(Logged, l => l.text.StartsWith("Pool with tag") || l.text.StartsWith("Sound: "));
        Assert.DoesNotContain(Logged, l => l.text.StartsWith("Pooler expansion"));
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void The_bot_fires_the_dna_gun_and_makes_allies()
    {
        BotGame.Start(1);
        int most = 0;
        for (int i = 0; i < 90 * 60 && Time.timeScale != GameManager.GameOverTimeScale; i++)
        {
            Loop.Step(BotGame.FrameTime);
            most = Math.Max(most, SceneManager.Find<HijackManager>()!.HijackCounter);
        }
        Assert.True(most >= 2, "hijacks: " + most);
    }

    [Fact]
    public void The_bot_steps_aside_from_a_shot_coming_straight_at_it()
    {
        BotGame.Start(7);
        Loop.RunFrames(30, BotGame.FrameTime);
        var player = SceneManager.Find<GameManager>()!.Player!;
        var shot = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("EnemyBullet", player.transform.position + new Vector3(0.05f, 2.5f, 0),
            Quaternion.Identity, SceneManager.Find<BulletManager>()!.transform)!;
        shot.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, -6));

        // In a second the shot has gone past the virus, wherever the virus went, and into the bottom border.
        Loop.RunFrames(60, BotGame.FrameTime);

        var combat = player.GetComponent<Player>()!;
        Assert.True(combat.IsAlive, "the virus died");
        Assert.All(combat.shield!.Parts, p => Assert.True(p.IsAlive, "a shield plate took the shot"));
        Assert.False(shot.activeSelf);
    }

    [Fact]
    public void In_a_demo_the_bot_closes_each_ad_card_and_after_a_game_over_starts_the_next_game()
    {
        BotGame.Start(4);
        static bool CardUp() => Loop.GetSystem<LocalAdNetwork>()?.InterstitialShowing ?? false;
        var games = new List<GameManager>();
        int cards = 0;
        bool showing = false;
        // Every start is due a card, and each game is ended after 12 s of play: the bot must carry on by itself.
        for (int i = 0; i < 90 * 60; i++)
        {
            var gm = SceneManager.Find<GameManager>()!;
            if (!games.Contains(gm))
            {
                games.Add(gm);
                PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
            }
            if (games.Count == 3 && cards == 3 && !CardUp()) break;
            Loop.Step(BotGame.FrameTime);
            if (CardUp() && !showing) cards++;
            showing = CardUp();
            if (gm.IsPlaying && gm.GameTime > 12) gm.Player!.GetComponent<Player>()!.Damage(100, false);
        }

        Assert.Equal(3, games.Count);
        Assert.Equal(3, cards);
        Assert.False(CardUp());
        Assert.True(games[^1].IsPlaying);
        Assert.Equal(1f, Time.timeScale);
    }
}
