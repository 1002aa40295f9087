using System.Diagnostics;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Bench;

/// <summary>Spawning from a warm pool must not allocate: the ring reuses its objects, the spawn callbacks go
/// through a reused list and nothing is logged.</summary>
public static class PoolBench
{
    private sealed class Resettable : Component, IPooledObject
    {
        public int spawns;
        public void OnObjectSpawn() => spawns++;
    }

    public static void Run()
    {
        Loop.Reset(keepScenes: false);
        var template = new Template("Bullet", parent => new GameObject("Bullet", parent).With<Resettable>());
        SceneManager.Register("PoolBench", _ =>
        {
            new GameObject("Holder");
            new GameObject("Pooler").AddComponent<Pooler>(p =>
                p.general.Add(new Pooler.Pool { tag = "Bullet", template = template, size = 256, expand = true }));
        });
        SceneManager.LoadSceneImmediate("PoolBench");
        var pooler = SceneManager.Find<Pooler>()!;
        var holder = GameObject.Find("Holder")!.transform;

        const int warm = 10_000, measured = 1_000_000;
        for (int i = 0; i < warm; i++) pooler.SpawnFromPool("Bullet", new Vector3(i, 0, 0), Quaternion.Identity, holder)!.SetActive(false);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++)
        {
            var b = pooler.SpawnFromPool("Bullet", new Vector3(i & 1023, 0, 0), Quaternion.Identity, holder)!;
            b.SetActive(false);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"pool: {measured} spawns from a warm pool of 256: {sw.Elapsed.TotalMilliseconds * 1e6 / measured:F0} ns each, {bytes} bytes allocated ({(double)bytes / measured:F3} per spawn)");
        Loop.Reset(keepScenes: false);
    }
}
