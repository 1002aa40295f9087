using System.Numerics;

namespace Capsid.Engine.Tests.UI;

public class ScrollListTests : EngineTest
{
    private ScrollRect scroll = null!;
    private RectTransform content = null!;
    private readonly List<GameObject> rows = new();

    /// <summary>A 400x300 viewport in the middle of a 540x960 screen (canvas scale 0.5), with rows of 100 units.</summary>
    private void Build(int rowCount)
    {
        Loop.AddSystem(new EventSystem());
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var view = canvas.NewChild("View");
            view.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            view.AddComponent<Image>(i => i.color = Color.Clear);
            view.AddComponent<RectMask2D>();
            var c = view.NewChild("Content");
            content = c.AddComponent<RectTransform>();
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero;
            content.anchoredPosition = Vector2.Zero;
            c.AddComponent<VerticalLayoutGroup>(l => { l.spacing = 10; l.paddingTop = 5; l.paddingBottom = 5; });
            for (int i = 0; i < rowCount; i++)
            {
                var row = c.NewChild("Row" + i);
                row.Rect(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(50, 100));
                row.AddComponent<Image>();
                rows.Add(row);
            }
            scroll = view.AddComponent<ScrollRect>(s => s.content = content);
        });
        Loop.Step(1 / 60f);
    }

    private static void Drag(int finger, Vector2 from, Vector2 to, int steps)
    {
        Input.SetFinger(finger, from);
        Loop.Step(1 / 60f);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetFinger(finger, Vector2.Lerp(from, to, i / (float)steps));
            Loop.Step(1 / 60f);
        }
        Input.ReleaseFinger(finger);
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void Layout_stacks_rows_from_the_top_and_content_fits_them()
    {
        Build(3);
        Assert.Equal(5 + 3 * 100 + 2 * 10 + 5, content.rect.height, 3);
        var r1 = rows[1].GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        r1.GetWorldCorners(corners);
        // The viewport's top is at 555 px; row 1 starts 115 units (57.5 px) below it, 100 units tall.
        Assert.Equal(555 - 57.5f, corners[1].Y, 2);
        Assert.Equal(555 - 107.5f, corners[0].Y, 2);
        Assert.Equal(170f, corners[0].X, 2);
        Assert.Equal(400f, r1.rect.width, 3);
    }

    [Fact]
    public void Dragging_up_scrolls_within_bounds_and_a_short_list_stays_at_the_top()
    {
        Build(6); // 5 + 600 + 50 + 5 = 660 tall: 360 to scroll
        scroll.decelerationRate = 0;
        Drag(0, new Vector2(270, 420), new Vector2(270, 470), 5); // 50 px = 100 units
        Assert.Equal(100f, content.anchoredPosition.Y, 2);
        Drag(0, new Vector2(270, 420), new Vector2(270, 700), 5);
        Assert.Equal(360f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Drag(0, new Vector2(270, 550), new Vector2(270, 300), 5);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Short_list_does_not_scroll()
    {
        Build(1);
        Drag(0, new Vector2(270, 420), new Vector2(270, 470), 5);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Mask_clips_drawing_and_hides_rows_outside_from_touches()
    {
        Build(6);
        var list = new DrawList();
        RenderPass.Collect(list);
        int begin = -1, end = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Kind == DrawKind.ClipBegin) { begin = i; Assert.Equal(new Vector2(170, 405), list[i].A); Assert.Equal(new Vector2(370, 555), list[i].B); }
            if (list[i].Kind == DrawKind.ClipEnd) end = i;
        }
        Assert.True(begin >= 0 && end == list.Count - 1, "rows are drawn between the clip commands");
        // Row 5 lies below the viewport: a touch there finds nothing of the list.
        var row5 = rows[5].GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        row5.GetWorldCorners(corners);
        var below = new Vector2(270, (corners[0].Y + corners[1].Y) / 2);
        Assert.True(below.Y < 405);
        Assert.Null(EventSystem.current!.RaycastTop(below));
        Assert.Equal("Row0", EventSystem.current.RaycastTop(new Vector2(270, 540))!.name);
    }
}
