using Capsid.Engine;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Waves;

public class ScheduleTests : GameTest
{
    private EnemySpawner[] spawners = null!;
    private EnemySpawnerManager manager = null!;

    /// <summary>Spawners A, B, C (off at first) in phases ending at the given times; phase i lists spawner i.</summary>
    private void Build(params float[] ends)
    {
        LoadScene("Schedule", _ =>
        {
            WaveFixture.Pools();
            var formations = WaveFixture.Formations(new[] { EnemyType.Gunner }, System.Numerics.Vector2.Zero);
            spawners = new EnemySpawner[ends.Length];
            for (int i = 0; i < ends.Length; i++)
                spawners[i] = new GameObject("Spawner" + i).AddComponent<EnemySpawner>(s =>
                {
                    s.formationsHolder = formations;
                    s.activated = false;
                });
            manager = new GameObject("Schedule").AddComponent<EnemySpawnerManager>(m =>
            {
                for (int i = 0; i < ends.Length; i++)
                    m.spawnersTimes.Add(new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = ends[i], spawners = { spawners[i] } });
            });
        });
    }

    private bool[] On() => spawners.Select(s => s.Activated).ToArray();

    [Fact]
    public void Three_phases_switch_their_spawners_in_turn_and_the_last_runs_forever()
    {
        // Quarter seconds add up exactly in floats, so the strict ends can be hit exactly.
        Time.maximumDeltaTime = 1;
        Build(30, 60, 90);
        Loop.Step(0.25f);
        Assert.Same(manager, SceneManager.Find<EnemySpawnerManager>());
        Assert.Equal(new[] { true, false, false }, On());

        Loop.RunFrames(119, 0.25f);
        Assert.Equal(30f, manager.LifeTime);
        Assert.Equal(new[] { true, false, false }, On());
        Loop.Step(0.25f);
        Assert.Equal(new[] { false, true, false }, On());

        Loop.RunFrames(121, 0.25f);
        Assert.Equal(new[] { false, false, true }, On());

        // The last phase's end time is never acted on.
        Loop.RunFrames(400, 0.25f);
        Assert.Equal(2, manager.CurrentSpawnerIndex);
        Assert.Equal(new[] { false, false, true }, On());
    }

    [Theory]
    [InlineData(0.25f, 120, 0)]   // 30.0 exactly: still phase 0
    [InlineData(0.25f, 121, 1)]   // 30.25: phase 1
    [InlineData(0.25f, 240, 1)]   // 60.0 exactly: still phase 1
    [InlineData(0.25f, 241, 2)]
    public void The_end_of_a_phase_is_strict(float dt, int frames, int phase)
    {
        Time.maximumDeltaTime = 1;
        Build(30, 60, 90);
        Loop.RunFrames(frames, dt);
        Assert.Equal(phase, manager.CurrentSpawnerIndex);
    }

    [Fact]
    public void A_single_phase_never_advances_and_unlisted_spawners_keep_their_own_switch()
    {
        EnemySpawner loose = null!;
        Build(1);
        LoadSceneAdd(() => loose = new GameObject("Loose").AddComponent<EnemySpawner>(s =>
            s.formationsHolder = GameObject.Find("Formations")!.transform));
        Loop.RunFrames(100, 0.1f);
        Assert.Equal(0, manager.CurrentSpawnerIndex);
        Assert.True(spawners[0].Activated);
        Assert.True(loose.Activated);
    }

    [Fact]
    public void A_spawner_in_two_consecutive_phases_stays_on_across_the_change()
    {
        LoadScene("Schedule", _ =>
        {
            WaveFixture.Pools();
            var formations = WaveFixture.Formations(new[] { EnemyType.Gunner }, System.Numerics.Vector2.Zero);
            var shared = new GameObject("Shared").AddComponent<EnemySpawner>(s => { s.formationsHolder = formations; s.activated = false; });
            var first = new GameObject("First").AddComponent<EnemySpawner>(s => { s.formationsHolder = formations; s.activated = false; });
            spawners = new[] { shared, first };
            manager = new GameObject("Schedule").AddComponent<EnemySpawnerManager>(m =>
            {
                m.spawnersTimes.Add(new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = 1, spawners = { shared, first } });
                m.spawnersTimes.Add(new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = 2, spawners = { shared } });
            });
        });
        Loop.RunFrames(15, 0.1f);
        Assert.Equal(1, manager.CurrentSpawnerIndex);
        Assert.Equal(new[] { true, false }, On());
    }

    private static void LoadSceneAdd(Action build)
    {
        SceneManager.Register("Extra", _ => build());
        SceneManager.LoadSceneImmediate("Extra", LoadSceneMode.Additive);
    }
}
