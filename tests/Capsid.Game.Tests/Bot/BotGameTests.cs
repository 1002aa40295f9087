using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Bot;

/// <summary>The whole game scene played headless by the steering bot for four minutes of frames.</summary>
public class BotGameTests : PlayTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bot_plays_a_real_game_cleanly_to_the_boss_or_to_game_over(int seed)
    {
        var bot = BotGame.Start(seed);
        Loop.RunFrames(4 * 60 * 60, BotGame.FrameTime);

        Assert.Equal(4 * 60 * 60, bot.Frames);
        Assert.True(BossManager.Instance!.BossPhase || Time.timeScale == GameManager.GameOverTimeScale);
        Assert.True(ScoreManager.Instance!.Score > 0);
        Assert.DoesNotContain(logged, l => l.text.StartsWith("Pool with tag") || l.text.StartsWith("Sound: "));
        Assert.DoesNotContain(logged, l => l.text.StartsWith("Pooler expansion"));
        Assert.DoesNotContain(logged, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void The_bot_fires_the_dna_gun_and_makes_allies()
    {
        BotGame.Start(1);
        int most = 0;
        for (int i = 0; i < 90 * 60 && Time.timeScale != GameManager.GameOverTimeScale; i++)
        {
            Loop.Step(BotGame.FrameTime);
            most = Math.Max(most, HijackManager.Instance!.HijackCounter);
        }
        Assert.True(most >= 2, "hijacks: " + most);
    }

    [Fact]
    public void The_bot_steps_aside_from_a_shot_coming_straight_at_it()
    {
        BotGame.Start(7);
        Loop.RunFrames(30, BotGame.FrameTime);
        var player = GameManager.Instance!.Player!;
        var shot = ObjectPooler.Instance!.SpawnFromPool("EnemyBullet", player.transform.position + new Vector3(0.05f, 2.5f, 0),
            Quaternion.Identity, BulletManager.Instance!.transform)!;
        shot.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, -6));

        // In a second the shot has gone past the virus, wherever the virus went, and into the bottom border.
        Loop.RunFrames(60, BotGame.FrameTime);

        var combat = player.GetComponent<Player>()!;
        Assert.True(combat.IsAlive, "the virus died");
        Assert.All(combat.shield!.Parts, p => Assert.True(p.IsAlive, "a shield plate took the shot"));
        Assert.False(shot.activeSelf);
    }
}
