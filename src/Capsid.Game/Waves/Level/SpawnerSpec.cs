using Capsid.Engine;

namespace Capsid.Game.Waves.Level;

/// <summary>A spawner as data: its formations, its interval and, for a one-off wave, its spawn limit. The spawn
/// line's half width keeps the widest formation inside the field.</summary>
public sealed record SpawnerSpec(string name, FormationSpec[] formations, float minInterval, float maxInterval,
    bool spawnOnStart = false, int maxSpawnTimes = 0, float speedScale = 1)
{
    /// <summary>The same spawner for a later loop of the waves: its intervals divided by
    /// <paramref name="density"/>, its enemies <paramref name="speed"/> times faster.</summary>
    public SpawnerSpec Intensified(string loopName, float density, float speed) => this with
    {
        name = name + " " + loopName,
        minInterval = minInterval / density,
        maxInterval = maxInterval / density,
        speedScale = speedScale * speed,
        spawnOnStart = false,
    };

    public float SpawnXWidth(float fieldHalfWidth)
    {
        float widest = 0;
        foreach (var f in formations) widest = MathF.Max(widest, f.HalfWidth);
        return MathF.Max(0, fieldHalfWidth - widest);
    }

    /// <summary>Builds the spawner, switched off, with its formations under a holder of their own at the origin.</summary>
    public EnemySpawner Build(Transform parent, float spawnY, float fieldHalfWidth)
    {
        var holder = new GameObject(name + " Formations", parent);
        foreach (var f in formations) f.Build(holder.transform);
        var desc = this;
        return new GameObject(name + " Spawner", parent).AddComponent<EnemySpawner>(s =>
        {
            s.formationsHolder = holder.transform;
            s.spawnY = spawnY;
            s.spawnXWidth = desc.SpawnXWidth(fieldHalfWidth);
            s.minInterval = desc.minInterval;
            s.maxInterval = desc.maxInterval;
            s.speedScale = desc.speedScale;
            s.spawnOnStart = desc.spawnOnStart;
            s.haveMaxSpawnTimes = desc.maxSpawnTimes > 0;
            s.maxSpawnTimes = desc.maxSpawnTimes > 0 ? desc.maxSpawnTimes : 1;
            s.activated = false;
        });
    }
}
