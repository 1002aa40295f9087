using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Waves;

public class BossManagerTests : GameTest
{
    private BossManager boss = null!;
    private EnemySpawner listed = null!, later = null!, free = null!;
    private GameObject holder = null!;
    private readonly List<Enemy> bosses = new();

    private static GameObject Boss(GameObject parent, string name, int hp)
    {
        var b = parent.NewChild(name);
        b.NewChild("GunsHolder").With<GunHolder>();
        b.AddComponent<Enemy>(e => e.totalHp = hp);
        return b;
    }

    /// <summary>A lingering beam: every frame it hits each boss that is out, starting in the frame they appear.</summary>
    [ExecutionOrder(100)]
    private sealed class Beam : Component
    {
        public Transform? holder;
        public readonly List<bool> hits = new();

        protected override void Update()
        {
            if (holder == null || !holder.gameObject.activeSelf) return;
            for (int i = 0; i < holder.childCount; i++)
                if (holder.GetChild(i).gameObject.GetComponent<Enemy>() is { } e) hits.Add(e.Damage(1, true));
        }
    }

    /// <summary>Spawners: "listed" is silenced by the boss only; "later" is silenced too but belongs to the phase
    /// after the boss; "free" is not on the boss's list. Two bosses and a decoration wait under the holder.</summary>
    private void Build(float timeToBoss, int bossHp = 1, Action? more = null)
    {
        Time.maximumDeltaTime = 1;
        LoadScene("Boss", _ =>
        {
            WaveFixture.Pools();
            var formations = WaveFixture.Formations(new[] { EnemyType.Gunner }, Vector2.Zero);
            EnemySpawner Spawner(string name) => new GameObject(name).AddComponent<EnemySpawner>(s => s.formationsHolder = formations);
            listed = Spawner("Listed");
            later = Spawner("Later");
            free = Spawner("Free");
            new GameObject("Schedule").With<EnemySpawnerManager>(m =>
            {
                m.spawnersTimes.Add(new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = 100, spawners = { listed, free } });
                m.spawnersTimes.Add(new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = 200, spawners = { later, free } });
            });
            holder = new GameObject("Bosses");
            bosses.Add(Boss(holder, "Boss A", bossHp).GetComponent<Enemy>()!);
            holder.NewChild("Glow");
            bosses.Add(Boss(holder, "Boss B", bossHp).GetComponent<Enemy>()!);
            holder.SetActive(false);
            boss = new GameObject("BossManager").AddComponent<BossManager>(b =>
            {
                b.bossHolder = holder.transform;
                b.timeToBoss = timeToBoss;
                b.spawnersToDeactivate.Add(listed);
                b.spawnersToDeactivate.Add(later);
            });
            more?.Invoke();
        });
    }

    [Fact]
    public void The_boss_phase_silences_only_its_listed_spawners_in_the_first_frame_after_its_time()
    {
        Build(90);
        Loop.RunFrames(360, 0.25f);
        // 90 s exactly: the counter reaches 0 now and the phase begins with the next frame.
        Assert.False(holder.activeSelf);
        Assert.True(listed.Activated && free.Activated);

        Loop.Step(0.25f);
        Assert.Same(boss, SceneManager.Find<BossManager>());
        Assert.True(holder.activeSelf);
        Assert.False(listed.Activated);
        Assert.False(later.Activated);
        Assert.True(free.Activated);
        Assert.Equal(2, boss.BossQuantity);
        Assert.Equal(0, boss.KilledQuantity);

        // The schedule's next phase switches "later" on again; "listed" stays off.
        Loop.RunFrames(50, 0.25f);
        Assert.True(later.Activated);
        Assert.False(listed.Activated);
        Assert.True(free.Activated);
    }

    [Fact]
    public void Killing_both_bosses_counts_two_of_two_and_the_phase_begins_once()
    {
        Build(0);
        Loop.Step(0.25f);
        Assert.True(holder.activeSelf);
        Assert.Equal(2, boss.BossQuantity);

        foreach (var b in bosses) b.Damage(5, true);
        Loop.RunFrames(10, 0.25f);
        Assert.Equal(2, boss.KilledQuantity);
        Assert.Equal(2, boss.BossQuantity);
        Assert.All(bosses, b => Assert.False(b.gameObject.activeSelf));
        // Re-enabling the listed spawner sticks: the boss phase does not act again.
        listed.Activate(true);
        Loop.RunFrames(10, 0.25f);
        Assert.True(listed.Activated);
        Assert.True(holder.transform.Find("Glow")!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_boss_hit_in_the_frame_it_appears_already_has_its_full_hit_points()
    {
        Beam beam = null!;
        Build(0, bossHp: 3, more: () => beam = new GameObject("Beam").AddComponent<Beam>(b => b.holder = holder.transform));

        Loop.Step(0.25f);
        Assert.True(holder.activeSelf);
        Assert.Equal([true, true], beam.hits);
        Assert.All(bosses, b => Assert.True(b.IsAlive && b.gameObject.activeSelf));
        Assert.Equal(0, boss.KilledQuantity);

        // Their first frame keeps the damage taken; two more hits each and both are dead, counted once.
        Loop.Step(0.25f);
        Assert.All(bosses, b => Assert.True(b.IsAlive));
        Loop.Step(0.25f);
        Assert.All(bosses, b => Assert.False(b.IsAlive));
        Assert.Equal(2, boss.KilledQuantity);
    }
}
