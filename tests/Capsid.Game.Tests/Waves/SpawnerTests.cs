using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Waves;

public class SpawnerTests : GameTest
{
    private const float Dt = 0.1f;

    private static EnemySpawner BuildSpawner(Action<EnemySpawner> configure, EnemyType[]? kinds = null, params Vector2[] markers)
    {
        EnemySpawner spawner = null!;
        LoadScene("Waves", _ =>
        {
            WaveFixture.Pools();
            var formations = WaveFixture.Formations(kinds ?? new[] { EnemyType.Gunner },
                markers.Length == 0 ? new[] { Vector2.Zero } : markers);
            spawner = new GameObject("Spawner").At(50, 50).AddComponent<EnemySpawner>(s =>
            {
                s.formationsHolder = formations;
                configure(s);
            });
        });
        return spawner;
    }

    [Fact]
    public void Formations_land_on_the_spawn_line_facing_down_under_the_enemy_holder()
    {
        RandomSource.Seed(5);
        BuildSpawner(s => { s.spawnXWidth = 0; s.spawnY = 7; s.minInterval = s.maxInterval = 0.25f; },
            null, new Vector2(-1, 0.5f), new Vector2(1, 0.5f));

        Loop.RunFrames(40, Dt);

        var spawns = SpawnProbe.Spawns;
        Assert.True(spawns.Count >= 10, "spawned " + spawns.Count);
        var holder = SceneManager.Find<EnemyManager>()!.enemiesHolder;
        for (int i = 0; i < spawns.Count; i += 2)
        {
            // The spawner sits at (50, 50); only the markers and the line count.
            Assert.Equal(new Vector3(-1, 7.5f, 0), spawns[i].at);
            Assert.Equal(new Vector3(1, 7.5f, 0), spawns[i + 1].at);
        }
        Assert.All(spawns, s => Assert.Same(holder, s.parent));
        Assert.All(spawns, s => Assert.Equal(180, MathF.Abs(s.eulerZ), 3));
    }

    [Fact]
    public void Each_interval_lasts_its_draw_plus_at_most_one_frame_and_spawn_on_start_comes_in_the_second_frame()
    {
        BuildSpawner(s => { s.spawnOnStart = true; s.minInterval = s.maxInterval = 0.35f; });

        Loop.Step(Dt);
        Assert.Empty(SpawnProbe.Spawns);
        Loop.Step(Dt);
        Assert.Single(SpawnProbe.Spawns);
        // 0.35 counts down by 0.1 a frame: 0.25, 0.15, 0.05, -0.05, then the spawn in the fifth frame.
        Loop.RunFrames(4, Dt);
        Assert.Single(SpawnProbe.Spawns);
        Loop.Step(Dt);
        Assert.Equal(2, SpawnProbe.Spawns.Count);
    }

    [Fact]
    public void A_limited_spawner_spawns_its_three_formations_then_switches_off_at_the_fourth_attempt()
    {
        var spawner = BuildSpawner(s =>
        {
            s.haveMaxSpawnTimes = true;
            s.maxSpawnTimes = 3;
            s.minInterval = s.maxInterval = 0.05f;
        });

        // Each cycle: one frame to go below zero, one to spawn.
        Loop.RunFrames(6, Dt);
        Assert.Equal(3, SpawnProbe.Spawns.Count);
        Assert.True(spawner.Activated);
        Loop.RunFrames(2, Dt);
        Assert.False(spawner.Activated);
        Assert.Equal(3, spawner.SpawnedTimes);

        // Switched on again by a later phase, the next attempt switches it straight off.
        spawner.Activate(true);
        Loop.RunFrames(4, Dt);
        Assert.False(spawner.Activated);
        Assert.Equal(3, SpawnProbe.Spawns.Count);
    }

    [Fact]
    public void A_switched_off_spawner_keeps_its_timer_frozen_and_goes_on_from_it()
    {
        // Quarter seconds count down exactly.
        Time.maximumDeltaTime = 1;
        var spawner = BuildSpawner(s => { s.minInterval = s.maxInterval = 1f; });
        Loop.RunFrames(3, 0.25f);
        Assert.Equal(0.25f, spawner.Timer);

        spawner.Activate(false);
        Loop.RunFrames(50, 0.25f);
        Assert.Equal(0.25f, spawner.Timer);
        Assert.Empty(SpawnProbe.Spawns);

        // On again: 0.25 -> 0 -> -0.25, then the spawn.
        spawner.Activate(true);
        Loop.RunFrames(2, 0.25f);
        Assert.Empty(SpawnProbe.Spawns);
        Loop.Step(0.25f);
        Assert.Single(SpawnProbe.Spawns);
    }

    [Fact]
    public void Spawn_x_stays_within_the_half_width_and_a_marker_draws_its_kind_by_its_list()
    {
        RandomSource.Seed(11);
        var kinds = new[] { EnemyType.Gunner, EnemyType.Gunner, EnemyType.Shielder };
        BuildSpawner(s => { s.spawnXWidth = 3; s.spawnY = 0; s.minInterval = s.maxInterval = 0; }, kinds);

        Loop.RunFrames(6000, Dt);

        var spawns = SpawnProbe.Spawns;
        Assert.True(spawns.Count > 2500);
        Assert.All(spawns, s => Assert.InRange(s.at.X, -3f, 3f));
        Assert.True(spawns.Min(s => s.at.X) < -2.5f && spawns.Max(s => s.at.X) > 2.5f);
        double gunners = spawns.Count(s => s.tag == "Gunner") / (double)spawns.Count;
        Assert.InRange(gunners, 0.63, 0.70);
    }

    [Fact]
    public void A_kind_without_a_pool_warns_and_the_rest_of_the_formation_still_spawns()
    {
        EnemySpawner spawner = null!;
        LoadScene("Waves", _ =>
        {
            WaveFixture.Pools();
            var holder = new GameObject("Formations");
            var formation = holder.NewChild("F").With<EnemyFormation>();
            formation.NewChild("A").With<EnemyPosition>(p => p.enemyTypes.Add(EnemyType.LaserShooter));
            formation.NewChild("B").At(1, 0).With<EnemyPosition>(p => p.enemyTypes.Add(EnemyType.Shielder));
            spawner = new GameObject("Spawner").AddComponent<EnemySpawner>(s =>
            {
                s.formationsHolder = holder.transform;
                s.spawnOnStart = true;
                s.spawnXWidth = 0;
            });
        });

        Loop.RunFrames(2, Dt);

        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text == "Pool with tag LaserShooter doesn't exist.");
        Assert.Equal("Shielder", Assert.Single(SpawnProbe.Spawns).tag);
    }

    [Fact]
    public void The_kind_table_names_each_pool_after_its_kind()
    {
        LoadScene("Waves", _ => WaveFixture.Pools());
        var table = EnemyManager.EnemyTypePoolName;
        Assert.Equal(11, table.Count);
        foreach (var kind in Enum.GetValues<EnemyType>()) Assert.Equal(kind.ToString(), table[kind]);
        Assert.Equal(10, (int)EnemyType.BossGunner);
    }
}
