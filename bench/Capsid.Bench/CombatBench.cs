using System.Diagnostics;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Templates;

namespace Capsid.Bench;

/// <summary>The game's own bullets (pooled, moved by their update, spent on contact) raining on damageable
/// targets and recycled by a border: physics step and update milliseconds per frame, bytes allocated per frame
/// once warm, and how the cost grows from a tenth of the load to the full one.</summary>
public static class CombatBench
{
    /// <summary>A target that never dies, so the load stays constant.</summary>
    private sealed class Sponge : Entity
    {
        public override bool Damage(int damage, bool considerInvincibility) => true;
    }

    /// <summary>Keeps the rain going: every bullet that left is fired again from the top.</summary>
    private sealed class Refill : Component
    {
        public int bullets;
        public float width, height;
        private readonly List<GameObject> scratch = new();
        private int seed = 1;
        protected override void Update()
        {
            var holder = SceneManager.Find<BulletManager>()!.transform;
            int live = 0;
            for (int i = 0; i < holder.childCount; i++) if (holder.GetChild(i).gameObject.activeSelf) live++;
            for (int i = live; i < bullets; i++)
            {
                seed = seed * 1103515245 + 12345;
                float x = ((seed >> 8) & 0xFFFF) / 65535f * width - width / 2;
                float y = ((seed >> 4) & 0xFF) / 255f * height - height / 2;
                var b = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(BulletTemplates.EnemyBulletTag, new Vector3(x, y, 0), Quaternion.Identity, holder);
                b?.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, -8));
            }
            scratch.Clear();
        }
    }

    private readonly record struct Result(int bullets, int colliders, double stepMs, double updateMs, double frameMs, double bytesPerFrame);

    public static void Run()
    {
        Console.WriteLine("combat: pooled enemy bullets on damageable targets, recycled through a bullet border; 1/60 s frames");
        Measure(200, 30);
        Measure(2000, 300);
        var small = Measure(200, 30);
        var large = Measure(2000, 300);
        Print("1x/10", small);
        Print("1x", large);
        Console.WriteLine($"cost ratio (10x): physics step {large.stepMs / small.stepMs:F1}, update {large.updateMs / small.updateMs:F1}, frame {large.frameMs / small.frameMs:F1}");
    }

    private static void Print(string label, Result r) =>
        Console.WriteLine($"{label,-6} {r.bullets,5} bullets, {r.colliders,5} colliders: physics step {r.stepMs:F3} ms, update {r.updateMs:F3} ms, "
            + $"whole frame {r.frameMs:F3} ms, {r.bytesPerFrame:F1} B allocated/frame");

    private static Result Measure(int bullets, int targets)
    {
        Loop.Reset(keepScenes: false);
        float width = MathF.Sqrt(bullets * 0.5f);
        float height = width * 1.8f;
        var rng = new Random(42);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        SceneManager.Register("combat-bench", _ =>
        {
            CombatLayers.Setup();
            new GameObject("Bullets").With<BulletManager>();
            new GameObject("Pooler").AddComponent<ObjectPooler>(p =>
                p.projectiles.Add(new Pooler.Pool { tag = BulletTemplates.EnemyBulletTag, template = BulletTemplates.EnemyBullet, size = bullets + bullets / 4, expand = true }));
            for (int i = 0; i < targets; i++)
                new GameObject("target").At(R(-width / 2, width / 2), R(-height / 2, height / 2)).OnLayer(CombatLayers.Player)
                    .With<CircleCollider2D>(c => c.radius = R(0.25f, 0.6f)).With<Sponge>();
            new GameObject("bottom").At(0, -height / 2 - 0.5f).OnLayer(CombatLayers.BulletBorder)
                .With<BoxCollider2D>(c => c.size = new Vector2(width + 2, 1)).With<BulletKiller>();
            new GameObject("refill").AddComponent<Refill>(r => { r.bullets = bullets; r.width = width; r.height = height; });
        });
        SceneManager.LoadSceneImmediate("combat-bench");
        var world = Loop.GetSystem<Physics2DWorld>()!;
        var before = new StepTimer(-200);
        var after = new StepTimer(0);
        Loop.AddSystem(before);
        Loop.AddSystem(after);

        const float dt = 1f / 60f;
        Loop.RunFrames(300, dt);

        const int frames = 600;
        after.total = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Loop.Step(dt);
        double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double stepMs = after.total * 1000.0 / Stopwatch.Frequency / frames;
        var result = new Result(bullets, world.ColliderCount, stepMs, frameMs - stepMs, frameMs, bytes / (double)frames);
        Loop.Reset(keepScenes: false);
        return result;
    }
}
