using System.Numerics;
using Capsid.Engine;

namespace Capsid.Bench;

/// <summary>A scene of 1,000 objects, each with a per-frame component and a sprite: update and draw-list cost
/// per frame, and bytes allocated per frame once warm (the goal is zero).</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        public float speed;
        protected override void Update()
        {
            transform.Rotate(speed * Time.deltaTime);
            var p = transform.localPosition;
            p.Y += MathF.Sin(Time.time + speed) * Time.deltaTime;
            transform.localPosition = p;
        }
    }

    public static void Run()
    {
        Loop.Reset(keepScenes: false);
        var shape = new Shape(ShapePart.Circle(Vector2.Zero, 0.2f, Color.White), ShapePart.Rect(Vector2.Zero, new Vector2(0.3f, 0.1f), Color.Red));
        SceneManager.Register("bench", _ =>
        {
            new GameObject("cam").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
            for (int i = 0; i < 1000; i++)
            {
                new GameObject("o" + i).At(i % 40 * 0.2f - 4, i / 40 * 0.5f - 6)
                    .With<Spinner>(s => s.speed = 10 + i % 7)
                    .With<ShapeRenderer>(r => r.shape = shape);
            }
        });
        SceneManager.LoadSceneImmediate("bench");
        var list = new DrawList();
        for (int i = 0; i < 300; i++) { Loop.Step(1f / 60f); RenderPass.Collect(list); }

        var update = BenchUtil.Measure(2000, () => Loop.Step(1f / 60f));
        var draw = BenchUtil.Measure(2000, () => RenderPass.Collect(list));
        Console.WriteLine($"frame loop, 1000 objects: update median {update.msMedian:F3} ms, worst {update.msWorst:F3} ms, {update.bytesPerFrame:F1} B/frame");
        Console.WriteLine($"frame loop, 1000 objects: draw list median {draw.msMedian:F3} ms, worst {draw.msWorst:F3} ms, {draw.bytesPerFrame:F1} B/frame, {list.Count} commands");
        Loop.Reset(keepScenes: false);
    }
}
