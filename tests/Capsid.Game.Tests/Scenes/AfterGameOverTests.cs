using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Scenes;

/// <summary>What goes on behind the game-over panel: the bacteria drift on in slow motion but hold their fire,
/// and whatever leaves the field is taken back, so nothing keeps growing while the panel waits.</summary>
public class AfterGameOverTests : GameTest
{
    private static int LiveEnemyBullets() =>
        SceneManager.Find<ObjectPooler>()!.poolDictionary[BulletTemplates.EnemyBulletTag].Count(b => b.activeSelf);

    [Fact]
    public void After_game_over_no_bacterium_fires_neither_those_on_the_field_nor_those_that_come_later()
    {
        BotGame.Start(3).playAgain = false;
        Loop.RunSeconds(40);
        Assert.True(LiveEnemyBullets() > 0, "the waves were shooting");
        SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!.Damage(100, false);

        // Shots already flying leave the field within a few seconds; none follow them.
        Loop.RunSeconds(8);
        var spawnedBefore = ActiveEnemies();
        for (int i = 0; i < 60 * 60; i++)
        {
            Loop.Step(1 / 60f);
            Assert.Equal(0, LiveEnemyBullets());
        }
        Assert.Contains(ActiveEnemies(), e => !spawnedBefore.Contains(e));
    }

    [Fact]
    public void A_bacterium_drifting_out_of_the_side_of_the_field_is_taken_back_without_score()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        var enemy = QuietWaves.Place(("Gunner", 3, 3))[0];
        enemy.Guns!.ChangeAutoGun(false);
        Loop.Step(1 / 60f);

        for (int i = 0; i < 120 && enemy.gameObject.activeSelf; i++)
        {
            enemy.transform.position += new Vector3(0.05f, 0, 0);
            Loop.Step(1 / 60f);
        }
        Assert.False(enemy.gameObject.activeSelf);
        Assert.True(enemy.IsAlive);
        Assert.Equal(0, SceneManager.Find<ScoreManager>()!.Score);
        // Out of sight when it goes: past the visible edge by more than its size.
        Assert.True(enemy.transform.position.X > GamePlayfield.FieldWidth / 2 + GamePlayfield.CamMargin + 1);
    }

    private static List<GameObject> ActiveEnemies()
    {
        var holder = SceneManager.Find<EnemyManager>()!.enemiesHolder!;
        var list = new List<GameObject>();
        for (int i = 0; i < holder.childCount; i++) if (holder.GetChild(i).gameObject.activeSelf) list.Add(holder.GetChild(i).gameObject);
        return list;
    }
}
