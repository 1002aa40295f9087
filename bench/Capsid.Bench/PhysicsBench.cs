using System.Diagnostics;
using System.Numerics;
using Capsid.Engine;

namespace Capsid.Bench;

/// <summary>Bullets flying up through a field of targets: milliseconds of the physics step, bytes allocated per
/// frame once warm, and how the cost grows when everything grows tenfold at the same density.</summary>
public static class PhysicsBench
{
    private const int BulletLayer = 8;
    private const int TargetLayer = 9;
    private const int BorderLayer = 10;

    private sealed class Bullet : Component, ITriggerEnter2D
    {
        public static int Hits;
        public float top, bottom;
        protected override void FixedUpdate()
        {
            var p = transform.position;
            if (p.Y > top) transform.position = new Vector3(p.X, bottom, 0);
        }
        public void OnTriggerEnter2D(Collider2D other) => Hits++;
    }

    private readonly record struct Result(int colliders, double frameMs, double stepMs, double bytesPerFrame, int contacts, int pairs);

    public static void Run()
    {
        Console.WriteLine("physics: bullets and targets at equal density; one physics step per 1/60 s frame");
        // A first round lets the JIT settle on optimised code; only the second is reported.
        Measure(200, 30);
        Measure(2000, 300);
        var small = Measure(200, 30);
        var large = Measure(2000, 300);
        Print("1x/10", small);
        Print("1x", large);
        Console.WriteLine($"cost ratio (10x colliders): step {large.stepMs / small.stepMs:F1}, frame {large.frameMs / small.frameMs:F1}");
    }

    private static void Print(string label, Result r) =>
        Console.WriteLine($"{label,-6} colliders {r.colliders,5}: physics step {r.stepMs:F3} ms, whole frame {r.frameMs:F3} ms, "
            + $"{r.bytesPerFrame:F1} B allocated/frame, {r.contacts} overlapping pairs, {r.pairs} broadphase pairs (per step)");

    private static Result Measure(int bullets, int others)
    {
        Loop.Reset(keepScenes: false);
        // Field area grows with the number of objects, so density (and so real overlaps per object) stays the same.
        float width = MathF.Sqrt(bullets * 0.5f);
        float height = width * 1.8f;
        var rng = new Random(42);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        SceneManager.Register("bench", _ =>
        {
            for (int i = 0; i < others; i++)
            {
                var go = new GameObject("target").At(R(-width / 2, width / 2), R(-height / 2, height / 2)).OnLayer(TargetLayer);
                if (i % 3 == 0) go.Rotated(R(0, 90)).With<BoxCollider2D>(c => c.size = new Vector2(R(0.4f, 1.2f), R(0.4f, 1.2f)));
                else go.With<CircleCollider2D>(c => c.radius = R(0.25f, 0.6f));
            }
            for (int i = 0; i < bullets; i++)
            {
                new GameObject("bullet").At(R(-width / 2, width / 2), R(-height / 2, height / 2)).OnLayer(BulletLayer)
                    .With<CircleCollider2D>(c => c.radius = 0.08f)
                    .With<Rigidbody2D>(b => { b.isKinematic = true; b.velocity = new Vector2(R(-0.5f, 0.5f), R(6, 10)); })
                    .With<Bullet>(b => { b.top = height / 2; b.bottom = -height / 2; });
            }
            // Borders span the field: the broadphase keeps them aside and tests them against everything.
            new GameObject("border top").At(0, height / 2 + 0.5f).OnLayer(BorderLayer).With<BoxCollider2D>(c => c.size = new Vector2(width, 1));
            new GameObject("border bottom").At(0, -height / 2 - 0.5f).OnLayer(BorderLayer).With<BoxCollider2D>(c => c.size = new Vector2(width, 1));
        });
        SceneManager.LoadSceneImmediate("bench");
        Physics2D.IgnoreLayerCollision(BulletLayer, BulletLayer);
        Physics2D.IgnoreLayerCollision(TargetLayer, TargetLayer);
        Physics2D.IgnoreLayerCollision(BorderLayer, TargetLayer);
        var world = Loop.GetSystem<Physics2DWorld>()!;

        var before = new StepTimer(-200);
        var after = new StepTimer(0);
        Loop.AddSystem(before);
        Loop.AddSystem(after);

        const float dt = 1f / 60f;
        Loop.RunFrames(300, dt);

        const int frames = 600;
        after.total = 0;
        long contacts = 0, pairs = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(dt);
            contacts += world.ContactCount;
            pairs += world.CandidatePairCount;
        }
        double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double stepMs = after.total * 1000.0 / Stopwatch.Frequency / frames;

        var result = new Result(world.ColliderCount, frameMs, stepMs, bytes / (double)frames, (int)(contacts / frames), (int)(pairs / frames));
        Loop.Reset(keepScenes: false);
        return result;
    }
}
