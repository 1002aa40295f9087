using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Waves;
using Capsid.Game.Waves.Level;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's waves: the enemy pools, holder and kind table, the spawners with their formations,
/// the timed schedule that switches them, and the boss waiting under its hidden holder.</summary>
public static class GameWaves
{
    /// <summary>Just above the visible top (the camera's centre plus its half height), so that formations slide
    /// into view.</summary>
    public static float SpawnY => GamePlayfield.VisibleTop + 0.9f;

    /// <summary>Where the boss appears: near the top of the field, below the score.</summary>
    public const float BossY = 5.2f;

    /// <summary>How far the boss's body and shield sort above the bacteria's: its escort passes under it, and
    /// pick-ups, beams and shots still draw over it.</summary>
    public const int BossSortingLift = 5;

    private static void DrawAboveEscort(GameObject boss)
    {
        var renderers = new List<Renderer>();
        boss.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.sortingOrder += BossSortingLift;
    }

    public static void Build(Scene scene, ObjectPooler pooler)
    {
        foreach (var (kind, size) in WaveEnemies.Pools) pooler.enemies.Add(EnemyTemplates.Pool(kind, size));
        pooler.HostIn(pooler.enemies, BuildSchedule());
    }

    /// <summary>Everything but the enemy pools: the holder, the spawners on their schedule and the boss.</summary>
    public static Transform BuildSchedule()
    {
        var root = new GameObject("Waves");
        var enemies = new GameObject("Enemies");
        root.AddComponent<EnemyManager>(m => m.enemiesHolder = enemies.transform);

        var built = new Dictionary<SpawnerSpec, EnemySpawner>();
        EnemySpawner SpawnerOf(SpawnerSpec desc)
        {
            if (!built.TryGetValue(desc, out var s))
                built[desc] = s = desc.Build(root.transform, SpawnY, GamePlayfield.FieldWidth * 0.5f);
            return s;
        }

        // A practice game starts the schedule at its phase: what runs there is the schedule's own.
        float start = PracticeSession.Chosen?.StartTime ?? 0;
        root.AddComponent<EnemySpawnerManager>(m =>
        {
            m.startTime = start;
            foreach (var (until, spawners, loop, number) in LevelSchedule.Phases)
            {
                var phase = new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = until, loop = loop, number = number };
                foreach (var desc in spawners) phase.spawners.Add(SpawnerOf(desc));
                m.spawnersTimes.Add(phase);
            }
        });

        var bosses = new GameObject("Bosses");
        DrawAboveEscort(EnemyTemplates.Build(WaveEnemies.BossGunner).Instantiate(bosses.transform).At(0, BossY).Rotated(180));
        bosses.SetActive(false);
        root.AddComponent<BossManager>(b =>
        {
            b.bossHolder = bosses.transform;
            b.timeToBoss = LevelSchedule.TimeToBoss;
            b.startTime = start;
            foreach (var desc in LevelSchedule.SilencedByBoss) b.spawnersToDeactivate.Add(SpawnerOf(desc));
        });
        return enemies.transform;
    }
}
