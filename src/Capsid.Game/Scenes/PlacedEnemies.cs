using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Scenes;

/// <summary>Stand-in for the wave schedule: spawns a few enemies from their pools on the first frame and lets
/// them sink slowly down the field. Remove it once the spawners run.</summary>
public class PlacedEnemies : Component
{
    public List<(string tag, Vector2 at)> placements = new();
    public float sinkSpeed = 0.35f;
    private readonly List<GameObject> spawned = new();

    protected override void Start()
    {
        var pooler = ObjectPooler.Instance;
        if (!pooler.Exists()) return;
        foreach (var (tag, at) in placements)
        {
            var enemy = pooler!.SpawnFromPool(tag, new Vector3(at, 0), Quaternion.Identity, transform);
            if (enemy != null) spawned.Add(enemy);
        }
    }

    protected override void Update()
    {
        var step = new Vector3(0, -sinkSpeed * Time.deltaTime, 0);
        for (int i = 0; i < spawned.Count; i++)
            if (spawned[i].activeSelf) spawned[i].transform.position += step;
    }
}
