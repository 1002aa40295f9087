using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

public class CircleCastTests : EngineTest
{
    private readonly List<RaycastHit2D> hits = new();

    [Fact]
    public void Every_hit_on_the_mask_comes_back_nearest_first_with_point_and_distance()
    {
        LoadScene("s", _ =>
        {
            Circle("far", 0, 8, 0.5f, layer: 5);
            Box("near", 0, 3, 2, 1, layer: 5);
            Circle("start", 0, 0.2f, 0.5f, layer: 5);
            Circle("other layer", 0, 5, 0.5f, layer: 6);
            Circle("beyond", 0, 12, 0.5f, layer: 5);
            Circle("aside", 2, 5, 0.5f, layer: 5);
        });
        int n = Physics2D.CircleCastAll(Vector2.Zero, 0.25f, new Vector2(0, 2), 10, 1 << 5, hits);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "start", "near", "far" }, hits.Select(h => h.collider!.name));
        Assert.Equal(0, hits[0].distance);
        Assert.Equal(2.25f, hits[1].distance, 4);
        Assert.Equal(new Vector2(0, 2.5f), hits[1].point);
        Assert.Equal(new Vector2(0, -1), hits[1].normal);
        Assert.Equal(new Vector2(0, 2.25f), hits[1].centroid);
        Assert.Equal(7.25f, hits[2].distance, 4);
        Assert.Equal(0, hits[2].point.X, 4);
        Assert.Equal(7.5f, hits[2].point.Y, 4);

        var span = Physics2D.CircleCastAll(Vector2.Zero, 0.25f, Vector2.UnitY, 10, 1 << 6);
        Assert.Equal("other layer", Assert.Single(span.ToArray()).collider!.name);
        Assert.Equal("start", Physics2D.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitY, 10).collider!.name);
    }

    // A beam of radius 0.3 along +y from the origin; the target box's nearest edge lies `gap` from the centre line.
    [Theory]
    [InlineData(0f, 0.25f, true)]
    [InlineData(0f, 0.35f, false)]
    [InlineData(30f, 0.25f, true)]
    [InlineData(-60f, 0.35f, false)]
    public void A_beam_hits_what_comes_within_its_radius_of_the_line(float degrees, float gap, bool expected)
    {
        LoadScene("s", _ =>
        {
            var box = Box("t", 0, 4, 1, 1, degrees);
            // Shift the turned box sideways until its nearest point is `gap` from x = 0.
            float a = degrees * MathUtil.Deg2Rad;
            float reach = 0.5f * (MathF.Abs(MathF.Cos(a)) + MathF.Abs(MathF.Sin(a)));
            box.transform.position = new Vector3(gap + reach, 4, 0);
        });
        bool hit = Physics2D.CircleCastAll(Vector2.Zero, 0.3f, Vector2.UnitY, 10, Physics2D.AllLayers, hits) > 0;
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void A_cast_sees_colliders_where_they_are_now_and_skips_disabled_ones()
    {
        GameObject moved = null!, off = null!;
        LoadScene("s", _ =>
        {
            moved = Circle("moved", 10, 0);
            off = Circle("off", 0, 4);
        });
        off.GetComponent<Collider2D>()!.enabled = false;
        moved.transform.position = new Vector3(0, 6, 0);
        Physics2D.CircleCastAll(Vector2.Zero, 0.1f, Vector2.UnitY, 20, Physics2D.AllLayers, hits);
        Assert.Equal("moved", Assert.Single(hits).collider!.name);
        Assert.Equal(5.4f, hits[0].distance, 4);
    }

    [Fact]
    public void Overlap_circle_finds_touching_colliders_on_the_mask()
    {
        LoadScene("s", _ =>
        {
            Box("box", 1, 0, 1, 1, 45, layer: 2);
            Circle("circle", -1, 0, 0.5f, layer: 3);
        });
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.2f));
        Assert.Equal("box", Physics2D.OverlapCircle(Vector2.Zero, 0.35f, 1 << 2)!.name);
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.35f, 1 << 3));
        var found = new List<Collider2D>();
        Assert.Equal(2, Physics2D.OverlapCircleAll(Vector2.Zero, 0.6f, found));
        Assert.Equal("circle", Physics2D.OverlapPoint(new Vector2(-1.2f, 0.2f))!.name);
    }
}
