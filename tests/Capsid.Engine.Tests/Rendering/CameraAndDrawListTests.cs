using System.Numerics;

namespace Capsid.Engine.Tests.Rendering;

public class CameraAndDrawListTests : EngineTest
{
    [Fact]
    public void World_and_screen_points_convert_both_ways_around_the_camera()
    {
        Screen.SetSize(540, 960);
        var cam = new GameObject("cam").At(1, 2).AddComponent<Camera>(c => c.orthographicSize = 8);
        Assert.Equal(60f, cam.PixelsPerUnit);
        var screen = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(270, 480, 0), screen);
        Assert.Equal(new Vector3(330, 420, 0), cam.WorldToScreenPoint(new Vector3(2, 1, 0)));
        var back = cam.ScreenToWorldPoint(new Vector3(330, 420, 0));
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), back) < 1e-4f);
    }

    [Fact]
    public void Commands_draw_by_layer_then_sorting_order_then_the_order_they_came()
    {
        var list = new DrawList();
        list.CurrentLayer = 2; list.Circle(Vector2.Zero, 1, Color.Red);
        list.CurrentLayer = 0; list.CurrentSortingOrder = 5; list.Circle(Vector2.Zero, 2, Color.Red);
        list.CurrentSortingOrder = -3; list.Circle(Vector2.Zero, 3, Color.Red);
        list.CurrentSortingOrder = 5; list.Circle(Vector2.Zero, 4, Color.Red);
        var radii = new List<float>();
        for (int i = 0; i < list.Count; i++) radii.Add(list[i].Radius);
        Assert.Equal(new[] { 3f, 2f, 4f, 1f }, radii);
    }

    [Fact]
    public void A_shape_renderer_places_its_parts_through_the_transform_and_camera()
    {
        Screen.SetSize(540, 960);
        new GameObject("cam").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
        new GameObject("thing").At(2, 0).Scaled(2).With<ShapeRenderer>(r =>
            r.shape = new Shape(ShapePart.Circle(new Vector2(0.5f, 0), 0.25f, Color.White)));
        var list = new DrawList();
        RenderPass.Collect(list);
        Assert.Equal(1, list.Count);
        Assert.Equal(new Vector2(270 + 3 * 60, 480), list[0].A);
        Assert.Equal(30f, list[0].Radius);
    }

    [Fact]
    public void Rect_transforms_place_by_anchor_and_pivot_inside_the_canvas()
    {
        Screen.SetSize(540, 960);
        var canvas = new GameObject("canvas").With<Canvas>();
        var child = canvas.NewChild("box");
        var rt = child.Rect(new Vector2(1, 1), new Vector2(-100, -50), new Vector2(200, 100));
        // Top right corner of the 1080x1920 canvas, pulled in by the anchored position; pixels are half units.
        Assert.Equal(new Vector3(490, 935, 0), child.transform.position);
        Assert.True(rt.ContainsWorldPoint(new Vector2(440, 915)));
        Assert.False(rt.ContainsWorldPoint(new Vector2(380, 915)));
    }
}
