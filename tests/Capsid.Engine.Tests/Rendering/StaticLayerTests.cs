using System.Numerics;

namespace Capsid.Engine.Tests.Rendering;

public class StaticLayerTests : EngineTest
{
    private static readonly Shape Disc = new(ShapePart.Circle(Vector2.Zero, 1, Color.White));

    public sealed class View
    {
        public readonly DrawList List = new() { StaticLayer = new DrawList() };
        public readonly StaticLayerCache Cache = new();
        public Camera Camera = null!;
        public ShapeRenderer Backdrop = null!;
        public ShapeRenderer Mover = null!;
        public int Redrawn;

        /// <summary>One frame as a backend sees it: collect, then draw the static picture again only when stale.</summary>
        public void Frame()
        {
            RenderPass.Collect(List);
            if (Cache.IsCurrent(List.StaticLayer!, Screen.width, Screen.height)) return;
            Cache.Drawn(List.StaticLayer!, Screen.width, Screen.height);
            Redrawn++;
        }
    }

    private static View Build()
    {
        Screen.SetSize(540, 960);
        var v = new View();
        v.Camera = new GameObject("cam").Tagged("MainCamera").AddComponent<Camera>(c => c.orthographicSize = 8);
        v.Backdrop = new GameObject("glow").Scaled(6).AddComponent<ShapeRenderer>(r => { r.shape = Disc; r.isStatic = true; r.sortingOrder = -10; });
        v.Mover = new GameObject("ship").AddComponent<ShapeRenderer>(r => { r.shape = Disc; r.sortingOrder = -20; });
        return v;
    }

    [Fact]
    public void Static_commands_go_to_their_layer_and_the_rest_stay_in_the_list()
    {
        var v = Build();
        v.Frame();
        Assert.Equal(1, v.List.StaticLayer!.Count);
        Assert.Equal(360f, v.List.StaticLayer[0].Radius);
        Assert.Equal(v.Camera.backgroundColor, v.List.StaticLayer.Background);
        Assert.Equal(1, v.List.Count);
        Assert.Equal(60f, v.List[0].Radius);
    }

    [Fact]
    public void Without_a_static_layer_everything_draws_in_one_list_by_sorting_order()
    {
        Build();
        var list = new DrawList();
        RenderPass.Collect(list);
        Assert.Equal(new[] { 60f, 360f }, new[] { list[0].Radius, list[1].Radius });
    }

    public static TheoryData<string, Action<View>> Changes => new()
    {
        { "a new palette", v => v.Backdrop.color = new Color(0.5f, 0.2f, 0.9f) },
        { "a resized window", _ => Screen.SetSize(1080, 1920) },
        { "a camera that moved", v => v.Camera.transform.position += new Vector3(0.5f, 0, 0) },
        { "a static thing switched off", v => v.Backdrop.enabled = false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_static_picture_is_drawn_once_while_the_rest_moves_and_again_only_after_a_change(string what, Action<View> change)
    {
        var v = Build();
        for (int i = 0; i < 30; i++)
        {
            v.Mover.transform.position = new Vector3(i * 0.1f, 0, 0);
            v.Frame();
        }
        Assert.Equal(1, v.Redrawn);

        change(v);
        for (int i = 0; i < 30; i++) v.Frame();
        Assert.True(v.Redrawn == 2, what);
    }

    [Theory]
    [InlineData(0.2f, 0.1f, true)]    // a shake: 12 and 6 pixels, inside the room around the picture
    [InlineData(-0.3f, 0.25f, true)]
    [InlineData(0.5f, 0, false)]      // 30 pixels: past it
    public void A_layer_that_only_moved_within_the_picture_s_room_is_shown_moved(float dx, float dy, bool shown)
    {
        var v = Build();
        v.Frame();
        v.Camera.transform.position += new Vector3(dx, dy, 0);
        RenderPass.Collect(v.List);

        bool current = v.Cache.IsCurrent(v.List.StaticLayer!, Screen.width, Screen.height, 20, out var shift);

        Assert.Equal(shown, current);
        // The camera going right moves the picture left.
        if (shown) Assert.Equal(new Vector2(-dx * 60, -dy * 60), shift, new Vector2Comparer(0.01f));
        else Assert.Equal(Vector2.Zero, shift);
    }

    [Fact]
    public void A_layer_whose_parts_moved_apart_is_drawn_again_even_within_the_room()
    {
        var v = Build();
        new GameObject("frame").AddComponent<LineRenderer>(l => { l.isStatic = true; l.SetPosition(0, new Vector3(-1, -1, 0)); l.SetPosition(1, new Vector3(1, 1, 0)); });
        v.Frame();
        v.Backdrop.transform.position += new Vector3(0.1f, 0, 0);
        RenderPass.Collect(v.List);
        Assert.False(v.Cache.IsCurrent(v.List.StaticLayer!, Screen.width, Screen.height, 20, out _));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void A_lost_picture_is_drawn_again()
    {
        var v = Build();
        v.Frame();
        v.Cache.Invalidate();
        v.Frame();
        v.Frame();
        Assert.Equal(2, v.Redrawn);
    }

    [Fact]
    public void A_still_screen_copy_sees_a_change_in_the_static_layer()
    {
        var v = Build();
        v.Frame();
        var shown = new DrawListSnapshot();
        shown.CopyFrom(v.List);
        Assert.True(shown.Matches(v.List));

        v.Backdrop.color = Color.Red;
        v.Frame();
        Assert.False(shown.Matches(v.List));
    }
}
