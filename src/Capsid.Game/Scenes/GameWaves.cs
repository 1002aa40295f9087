using Capsid.Engine;
using Capsid.Game.Waves;
using Capsid.Game.Waves.Level;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's waves: the enemy holder and kind table, the spawners with their formations and the
/// timed schedule that switches them.</summary>
public static class GameWaves
{
    /// <summary>Just above the visible top (the camera's centre plus its half height), so that formations slide
    /// into view.</summary>
    public static float SpawnY =>
        (GamePlayfield.HudStrip - GamePlayfield.BottomGap) * 0.5f
        + (GamePlayfield.CamMargin + GamePlayfield.FieldWidth * 0.5f) * Screen.height / Screen.width
        + 0.9f;

    public static void Build(Scene scene)
    {
        var root = new GameObject("Waves");
        var enemies = new GameObject("Enemies");
        root.AddComponent<EnemyManager>(m => m.enemiesHolder = enemies.transform);

        var built = new Dictionary<SpawnerSpec, EnemySpawner>();
        EnemySpawner SpawnerOf(SpawnerSpec spec)
        {
            if (!built.TryGetValue(spec, out var s))
                built[spec] = s = spec.Build(root.transform, SpawnY, GamePlayfield.FieldWidth * 0.5f);
            return s;
        }

        root.AddComponent<EnemySpawnerManager>(m =>
        {
            foreach (var (until, spawners) in LevelSchedule.Phases)
            {
                var phase = new EnemySpawnerManager.EnemySpawnersTime { workUntilTime = until };
                foreach (var spec in spawners) phase.spawners.Add(SpawnerOf(spec));
                m.spawnersTimes.Add(phase);
            }
        });
    }
}
