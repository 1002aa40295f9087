using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

public class OverlapTests : EngineTest
{
    public enum Kind { Circle, Box }

    // a: kind, x, y, size x, size y (radius for circles), degrees; b: the same. Boxes with overlapping bounds
    // but apart shapes catch tests that stop at the bounding boxes.
    [Theory]
    [InlineData(Kind.Circle, 0, 0, 0.5f, 0, 0, Kind.Circle, 0.9f, 0, 0.5f, 0, 0, true)]
    [InlineData(Kind.Circle, 0, 0, 0.5f, 0, 0, Kind.Circle, 1.1f, 0, 0.5f, 0, 0, false)]
    [InlineData(Kind.Circle, 0, 0, 0.5f, 0, 0, Kind.Box, 1.4f, 0, 2, 2, 0, true)]
    [InlineData(Kind.Circle, 0.9f, 0.9f, 0.3f, 0, 0, Kind.Box, 0, 0, 1.2f, 1.2f, 45, false)] // corner of the bounds, outside the diamond
    [InlineData(Kind.Circle, 0.55f, 0.55f, 0.3f, 0, 0, Kind.Box, 0, 0, 1.2f, 1.2f, 45, true)] // near the diamond's edge
    [InlineData(Kind.Box, 0, 0, 1, 1, 0, Kind.Box, 0.9f, 0.9f, 1, 1, 0, true)]
    [InlineData(Kind.Box, 0, 0, 1, 1, 0, Kind.Box, 1.1f, 0, 1, 1, 0, false)]
    [InlineData(Kind.Box, 0, 0, 1, 1, 45, Kind.Box, 0.8f, 0.8f, 1, 1, 45, false)] // bounds overlap, edges apart
    [InlineData(Kind.Box, 0, 0, 1, 1, 45, Kind.Box, 0.9f, 0, 1, 1, 0, true)]
    [InlineData(Kind.Box, 0, 0, 4, 0.2f, 30, Kind.Box, 1, 1, 0.2f, 0.2f, 0, false)] // thin turned bar passes below
    [InlineData(Kind.Box, 0, 0, 4, 0.2f, 30, Kind.Box, 1.2f, 0.7f, 0.2f, 0.2f, 0, true)]
    public void Shapes_overlap_exactly(Kind ka, float xa, float ya, float wa, float ha, float ra,
        Kind kb, float xb, float yb, float wb, float hb, float rb, bool expected)
    {
        GameObject a = null!, b = null!;
        LoadScene("s", _ =>
        {
            a = ka == Kind.Circle ? Circle("a", xa, ya, wa) : Box("a", xa, ya, wa, ha, ra);
            b = kb == Kind.Circle ? Circle("b", xb, yb, wb) : Box("b", xb, yb, wb, hb, rb);
        });
        var ca = a.GetComponent<Collider2D>()!;
        var cb = b.GetComponent<Collider2D>()!;
        Assert.Equal(expected, ca.IsTouching(cb));
        Assert.Equal(expected, cb.IsTouching(ca));
        var lines = new List<string>();
        a.Log(lines);
        Loop.RunFrames(1);
        Assert.Equal(expected ? new[] { "a+b" } : Array.Empty<string>(), lines);
    }

    [Fact]
    public void Bounds_follow_scale_offset_and_rotation()
    {
        GameObject box = null!, circle = null!;
        LoadScene("s", _ =>
        {
            box = Box("box", 1, 2, 2, 1, 90);
            box.transform.localScale = new Vector3(2, 1, 1);
            circle = new GameObject("c").At(0, 0).Scaled(3).With<CircleCollider2D>(c => { c.radius = 0.5f; c.offset = new Vector2(1, 0); });
        });
        var bb = box.GetComponent<BoxCollider2D>()!.bounds;
        Assert.Equal(1, bb.center.X, 4);
        Assert.Equal(2, bb.center.Y, 4);
        Assert.Equal(1, bb.size.X, 4);
        Assert.Equal(4, bb.size.Y, 4);
        var cbnd = circle.GetComponent<CircleCollider2D>()!.bounds;
        Assert.Equal(new Vector2(3, 0), cbnd.center);
        Assert.Equal(3, cbnd.size.X, 4);
    }

    [Fact]
    public void Broadphase_finds_the_same_pairs_as_testing_every_pair()
    {
        var rng = new Random(7);
        const int n = 600;
        var shapes = new ColliderShape[n];
        for (int i = 0; i < n; i++)
        {
            var c = new Vector2((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 40 - 20);
            if (i % 50 == 0) shapes[i] = ColliderShape.Box(c, new Vector2(15, 0.5f), Vector2.UnitX); // spans many cells
            else if (i % 2 == 0) shapes[i] = ColliderShape.Circle(c, (float)rng.NextDouble() * 1.5f);
            else
            {
                float a = (float)rng.NextDouble() * 6.28f;
                shapes[i] = ColliderShape.Box(c, new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * 2), new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        var grid = new BroadphaseGrid();
        grid.Build(shapes, n, 1f);
        var found = new HashSet<(int, int)>();
        for (int p = 0; p < grid.pairCount; p++)
        {
            int a = Math.Min(grid.pairA[p], grid.pairB[p]), b = Math.Max(grid.pairA[p], grid.pairB[p]);
            Assert.True(found.Add((a, b)), $"pair {a},{b} reported twice");
        }
        var expected = new HashSet<(int, int)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (shapes[i].AabbOverlaps(shapes[j])) expected.Add((i, j));
        Assert.True(expected.Count > 100);
        Assert.Equal(expected.OrderBy(p => p), found.OrderBy(p => p));
    }
}
