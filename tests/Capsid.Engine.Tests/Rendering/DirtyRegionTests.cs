namespace Capsid.Engine.Tests.Rendering;

public class DirtyRegionTests : EngineTest
{
    private const int T = DirtyRegion.Tile;

    private static float Area(List<RectF> rects)
    {
        float a = 0;
        foreach (var r in rects) a += r.width * r.height;
        return a;
    }

    private static bool Covers(List<RectF> rects, float x, float y)
    {
        foreach (var r in rects) if (r.Contains(new System.Numerics.Vector2(x, y))) return true;
        return false;
    }

    [Fact]
    public void A_new_picture_is_drawn_whole_once_for_each_buffer_then_only_where_things_are()
    {
        var dirty = new DirtyRegion { Buffers = 2 };
        for (int frame = 0; frame < 2; frame++)
        {
            dirty.Begin(540, 960, whole: false);
            Assert.True(dirty.Whole);
            Assert.Equal([new RectF(0, 0, 540, 960)], dirty.Rectangles());
        }
        dirty.Begin(540, 960, whole: false);
        Assert.False(dirty.Whole);
        Assert.Empty(dirty.Rectangles());

        // A resize starts over.
        dirty.Begin(600, 960, whole: false);
        Assert.True(dirty.Whole);
    }

    [Fact]
    public void A_moving_thing_is_drawn_again_where_it_is_and_where_each_buffer_last_showed_it()
    {
        var dirty = new DirtyRegion { Buffers = 2 };
        dirty.Begin(540, 960, whole: true);
        dirty.Begin(540, 960, whole: false);
        // A bullet at three places on three frames: the third frame's buffer last showed it two frames ago.
        float[] xs = [10, 100, 200];
        foreach (float x in xs)
        {
            dirty.Begin(540, 960, whole: false);
            dirty.Mark(x, 500, x + 8, 508);
        }
        var rects = dirty.Rectangles();
        foreach (float x in xs) Assert.True(Covers(rects, x + 4, 504), $"the bullet at {x}");
        Assert.False(Covers(rects, 300, 504));
        Assert.False(Covers(rects, 10, 100));

        // With one buffer only the last frame's place counts.
        var single = new DirtyRegion { Buffers = 1 };
        single.Begin(540, 960, whole: true);
        foreach (float x in xs)
        {
            single.Begin(540, 960, whole: false);
            single.Mark(x, 500, x + 8, 508);
        }
        var one = single.Rectangles();
        Assert.False(Covers(one, 14, 504));
        Assert.True(Covers(one, 104, 504));
        Assert.True(Covers(one, 204, 504));
    }

    [Theory]
    // a box marked -> the rectangles drawn again
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, T, T)]                       // a corner tile
    [InlineData(T - 1f, 10f, T + 1f, 12f, 0f, 0f, 2f * T, T)]         // across a tile border: both tiles, as one run
    [InlineData(10f, 10f, 3f * T, 3f * T, 0f, 0f, 4f * T, 4f * T)]    // a block of tiles joins into one rectangle
    [InlineData(530f, 950f, 600f, 1000f, 16f * T, 29f * T, 540f - 16 * T, 960f - 29 * T)] // clipped to the picture
    public void Marked_boxes_become_whole_tiles_joined_into_rectangles(float x0, float y0, float x1, float y1, float rx, float ry, float rw, float rh)
    {
        var dirty = new DirtyRegion { Buffers = 1 };
        dirty.Begin(540, 960, whole: true);
        dirty.Begin(540, 960, whole: false);
        dirty.Mark(x0, y0, x1, y1);
        Assert.Equal([new RectF(rx, ry, rw, rh)], dirty.Rectangles());
    }

    [Theory]
    [InlineData(-50f, -50f, -10f, -10f)]  // off the picture
    [InlineData(600f, 100f, 700f, 200f)]
    [InlineData(100f, 100f, 100f, 200f)]  // no width
    [InlineData(float.NaN, 0f, 10f, 10f)]
    public void Boxes_off_the_picture_or_empty_mark_nothing(float x0, float y0, float x1, float y1)
    {
        var dirty = new DirtyRegion { Buffers = 1 };
        dirty.Begin(540, 960, whole: true);
        dirty.Begin(540, 960, whole: false);
        dirty.Mark(x0, y0, x1, y1);
        Assert.Empty(dirty.Rectangles());
    }

    [Fact]
    public void Scattered_things_cost_their_tiles_not_the_picture()
    {
        var dirty = new DirtyRegion { Buffers = 1 };
        dirty.Begin(1080, 1920, whole: true);
        dirty.Begin(1080, 1920, whole: false);
        for (int i = 0; i < 40; i++) dirty.Mark(i * 27 % 1000, i * 45, i * 27 % 1000 + 10, i * 45 + 10);
        var rects = dirty.Rectangles();
        Assert.InRange(Area(rects), 40 * T * T, 160 * T * T);
        // No two rectangles overlap: nothing is drawn twice.
        for (int a = 0; a < rects.Count; a++)
        for (int b = a + 1; b < rects.Count; b++)
            Assert.False(rects[a].x < rects[b].xMax && rects[b].x < rects[a].xMax && rects[a].y < rects[b].yMax && rects[b].y < rects[a].yMax);
    }
}
