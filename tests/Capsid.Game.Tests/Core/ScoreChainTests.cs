/*
 * Checks the score chain, first as a pure calculation and then in a running game scene.
 * StartQuietGame boots that scene with its waves silenced, and Kill places one enemy and destroys
 * it, so the tests alone decide which links are made. Expected scores are built from the game's
 * own values, such as the enemy's score and the graze radius, and so follow changes in tuning.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Core;

/// <summary>The scoring rule: kills and conversions without a hit build a chain whose multiplier lifts every kill's
/// points; a hit on the phage's shield, or a lull without a link, starts it over; a near miss scores at it.</summary>
public class ScoreChainTests : GameTest
{
    /// <summary>
    /// The multiplier is 1 plus the whole steps in the chain, up to the cap: 25 links at step 10
    /// give 1 + 2 = 3, and 70 give 8. A negative chain, a zero step and a zero cap all give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 8, 1)]
    [InlineData(9, 10, 8, 1)]
    [InlineData(10, 10, 8, 2)]
    [InlineData(25, 10, 8, 3)]
    [InlineData(69, 10, 8, 7)]
    [InlineData(70, 10, 8, 8)]
    [InlineData(5000, 10, 8, 8)]
    [InlineData(-3, 10, 8, 1)]
    [InlineData(40, 0, 8, 1)]
    [InlineData(40, 10, 0, 1)]
    public void The_multiplier_steps_up_every_few_links_to_its_cap(int chain, int step, int max, int expected) =>
        Assert.Equal(expected, ScoreManager.MultiplierFor(chain, step, max));

    private static ScoreManager StartQuietGame()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunFrames(3);
        return SceneManager.Find<ScoreManager>()!;
    }

    private static void Kill(string tag, float x = 0, float y = 3)
    {
        var e = QuietWaves.Place((tag, x, y)).Single();
        // The gun is switched off so that the enemy's shots can't hit the player or score a near
        // miss.
        e.Guns!.ChangeAutoGun(false);
        Loop.Step(1 / 60f);
        e.Damage(e.totalHp, false);
    }

    [Fact]
    public void Clean_kills_raise_the_multiplier_a_hit_on_the_shield_breaks_it_and_the_panel_keeps_the_longest()
    {
        var score = StartQuietGame();
        int basePoints = WaveEnemies.Gunner.Score;
        for (int i = 0; i < 10; i++) Kill(WaveEnemies.Gunner.Tag);
        // The tenth kill lifts the multiplier to 2 but is itself still paid at 1, so ten kills
        // make ten times the base.
        Assert.Equal(10 * basePoints, score.Score);
        Assert.Equal(2, score.Multiplier);
        Assert.True(score.multiplierText!.gameObject.activeSelf);
        Assert.Equal("x2", score.multiplierText.text);

        // The eleventh kill is made at x2.
        Kill(WaveEnemies.Gunner.Tag);
        Assert.Equal(12 * basePoints, score.Score);

        var plate = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!.shield!.Parts[0];
        // Damage equal to the plate's remaining health is enough to break the chain; the player
        // itself needn't be hit.
        plate.Damage(plate.CurrentHp, false);
        Assert.Equal(0, score.Chain);
        Assert.Equal(1, score.Multiplier);
        Assert.False(score.multiplierText.gameObject.activeSelf);
        Kill(WaveEnemies.Gunner.Tag);
        Assert.Equal(13 * basePoints, score.Score);
        // The longest chain is ten kills plus the eleventh; the single kill after the break starts
        // a new one.
        Assert.Equal(11, score.BestChain);

        SceneManager.Find<GameManager>()!.GameOver();
        Loop.RunSeconds(2);
        Assert.Equal("11", SceneManager.Find<GameStory>()!.chainText!.text);
        Assert.Equal(11, GameResult.Current().bestChain);
    }

    [Fact]
    public void A_conversion_is_a_link_and_a_lull_without_one_lets_the_chain_lapse()
    {
        var score = StartQuietGame();
        Kill(WaveEnemies.Gunner.Tag);
        var ally = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(AllyTemplates.Kinds.First(k => k.Enemy == WaveEnemies.Gunner).Tag, new Vector3(0, 2, 0), Quaternion.Identity,
            SceneManager.Find<HijackManager>()!.alliesHolder)!;
        SceneManager.Find<HijackManager>()!.Hijack(new Vector3(0, 2, 0), ally.transform);
        Assert.Equal(2, score.Chain);

        // Stops half a second short of the limit; the further second below passes it by the same
        // margin.
        Loop.RunSeconds(score.chainSeconds - 0.5f);
        Assert.Equal(2, score.Chain);
        Loop.RunSeconds(1);
        Assert.Equal(0, score.Chain);
        Assert.Equal(2, score.BestChain);
    }

    [Fact]
    public void An_enemy_shot_passing_close_scores_once_at_the_multiplier_and_a_far_one_not_at_all()
    {
        var score = StartQuietGame();
        var at = SceneManager.Find<GameManager>()!.Player!.transform.position;
        var shots = SceneManager.Find<BulletManager>()!.transform;
        GameObject Shot(float dx, float dy)
        {
            var b = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(BulletTemplates.EnemyBulletTag, at + new Vector3(dx, dy, 0), Quaternion.Identity, shots)!;
            // Standing still, the shot keeps the distance it was placed at, so only that distance
            // decides.
            b.GetComponent<Bullet>()!.SetVelocity(Vector2.Zero);
            return b;
        }
        Shot(score.grazeRadius - 0.2f, 0);
        Shot(score.grazeRadius + 0.5f, 0);
        // The near shot stays in range for several frames and must still count only once.
        Loop.RunFrames(5);
        Assert.Equal(1, score.Grazes);
        Assert.Equal(score.grazePoints, score.Score);

        // Twenty links give 1 + 20 / 10 = 3, so the second near miss pays three times its points,
        // four times in total with the first.
        for (int i = 0; i < 20; i++) score.ExtendChain();
        Shot(-(score.grazeRadius - 0.2f), 0);
        Loop.RunFrames(2);
        Assert.Equal(2, score.Grazes);
        Assert.Equal(score.grazePoints + 3 * score.grazePoints, score.Score);
    }
}
