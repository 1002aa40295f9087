using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Combat;

/// <summary>Once the game has warmed up, bacteria of every kind come out of their pools for the first time, live
/// their first frame and die (score, pop-up, effect, shake, note) without a byte allocated; so does the boss,
/// waking from its hidden holder in the middle of play.</summary>
public class EnemyDeathAllocationTests : GameTest
{
    private static readonly Quaternion Facing = MathUtil.FromZDegrees(180);

    private static void SpawnAndKillEachKind(int copies)
    {
        var holder = SceneManager.Find<EnemyManager>()!.enemiesHolder;
        foreach (var pool in SceneManager.Find<ObjectPooler>()!.enemies)
        {
            for (int c = 0; c < copies; c++)
            {
                var enemy = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(pool.tag, new Vector3(-2 + c * 2, 3.5f, 0), Facing, holder)!.GetComponent<Enemy>()!;
                enemy.Guns!.ChangeAutoGun(false);
                Loop.Step(1 / 60f);
                enemy.Damage(enemy.totalHp, false);
                Assert.False(enemy.IsAlive);
                // The death effect and the score pop-up play out before the next one.
                Loop.RunFrames(50);
            }
        }
    }

    [Fact]
    public void Fresh_copies_of_every_kind_spawn_live_and_die_without_allocating_after_warm_up()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunSeconds(1);
        // The first deaths of the game: sounds, effects, the shake and the texts have their first use.
        SpawnAndKillEachKind(2);
        int scoreBefore = SceneManager.Find<ScoreManager>()!.Score;

        long before = GC.GetAllocatedBytesForCurrentThread();
        SpawnAndKillEachKind(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(SceneManager.Find<ScoreManager>()!.Score > scoreBefore, "the deaths were scored");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_boss_arrives_fights_and_dies_without_allocating_after_warm_up()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunSeconds(1);
        SpawnAndKillEachKind(2);
        var bosses = SceneManager.Find<BossManager>()!;
        int scoreBefore = SceneManager.Find<ScoreManager>()!.Score;

        long before = GC.GetAllocatedBytesForCurrentThread();
        bosses.ActivateBoss();
        // Silent, as the bacteria above: a volley's bullets are the bullets' own concern.
        for (int i = 0; i < bosses.Bosses.Count; i++) bosses.Bosses[i].Guns!.ChangeAutoGun(false);
        Loop.RunSeconds(3);
        for (int i = 0; i < bosses.Bosses.Count; i++) bosses.Bosses[i].Damage(bosses.Bosses[i].totalHp, false);
        Loop.RunFrames(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotEmpty(bosses.Bosses);
        Assert.Equal(bosses.BossQuantity, bosses.KilledQuantity);
        Assert.True(SceneManager.Find<ScoreManager>()!.Score > scoreBefore, "the boss was scored");
        Assert.Equal(0, allocated);
    }
}
