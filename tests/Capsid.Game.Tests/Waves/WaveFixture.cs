using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Waves;

/// <summary>A stand-in enemy that records each spawn's kind and place.</summary>
internal sealed class SpawnProbe : Component, IPooledObject
{
    public static readonly List<(string tag, Vector3 at, Transform? parent, float eulerZ)> Spawns = new();

    public void OnObjectSpawn() => Spawns.Add((tag, transform.position, transform.parent, transform.eulerZ));
}

/// <summary>The smallest wave scene: an object pooler with stand-in enemies under the tags "Gunner" and
/// "Shielder", the enemy manager with its holder, and whatever the test adds.</summary>
internal static class WaveFixture
{
    public static Template Stand(string tag) => new(tag, parent => new GameObject(tag, parent).Tagged(tag).With<SpawnProbe>());

    public static void Pools(int size = 8)
    {
        SpawnProbe.Spawns.Clear();
        var holder = new GameObject("Enemies");
        new GameObject("Enemy Manager").With<EnemyManager>(m => m.enemiesHolder = holder.transform);
        new GameObject("Pooler").With<ObjectPooler>(p =>
        {
            p.enemies.Add(new Pooler.Pool { tag = "Gunner", template = Stand("Gunner"), size = size });
            p.enemies.Add(new Pooler.Pool { tag = "Shielder", template = Stand("Shielder"), size = size });
        });
    }

    /// <summary>A formation holder with one formation of markers at the given places, all listing the given kinds.</summary>
    public static Transform Formations(EnemyType[] kinds, params Vector2[] markers)
    {
        var holder = new GameObject("Formations");
        var formation = holder.NewChild("Formation").With<EnemyFormation>();
        for (int i = 0; i < markers.Length; i++)
            formation.NewChild("Marker" + i).At(markers[i].X, markers[i].Y)
                .With<EnemyPosition>(p => p.enemyTypes.AddRange(kinds));
        return holder.transform;
    }
}
