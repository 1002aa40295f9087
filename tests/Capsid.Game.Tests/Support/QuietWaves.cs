using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests;

/// <summary>For game-scene tests that place their own enemies: silences the wave schedule and spawns enemies from
/// their pools as a formation would (turned to face down, under the enemy holder).</summary>
public static class QuietWaves
{
    public static void Silence()
    {
        var manager = GameObject.FindObjectOfType<EnemySpawnerManager>();
        if (manager != null) manager.enabled = false;
        var spawners = new List<EnemySpawner>();
        foreach (var root in SceneManager.GetActiveScene()!.RootObjects) root.GetComponentsInChildren(spawners, includeInactive: true);
        foreach (var s in spawners) s.Activate(false);
    }

    public static List<Enemy> Place(params (string tag, float x, float y)[] enemies)
    {
        var placed = new List<Enemy>();
        foreach (var (tag, x, y) in enemies)
        {
            var go = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(tag, new Vector3(x, y, 0), MathUtil.FromZDegrees(180), SceneManager.Find<EnemyManager>()!.enemiesHolder)!;
            placed.Add(go.GetComponent<Enemy>()!);
        }
        return placed;
    }
}
