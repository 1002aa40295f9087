namespace Capsid.Engine;

/// <summary>Collects the frame's draw commands: world renderers through the main camera, then world-space
/// canvases, then screen canvases by their sorting order.</summary>
public static class RenderPass
{
    private static readonly List<Canvas> canvases = new(8);
    private static readonly List<Graphic> graphics = new(256);

    public static void Collect(DrawList list)
    {
        Screen.BeginDraw();
        try { CollectInside(list); }
        finally
        {
            Screen.EndDraw();
            // Drawing laid the canvases out for the real view; the simulation goes on with the pinned one.
            if (Screen.IsPinned) foreach (var c in Canvas.Active) c.Refresh();
        }
    }

    private static void CollectInside(DrawList list)
    {
        list.Clear();
        var layer = list.StaticLayer;
        layer?.Clear();
        var cam = Camera.main;
        if (cam != null)
        {
            list.Background = cam.backgroundColor;
            if (layer != null) layer.Background = cam.backgroundColor;
            list.CurrentLayer = 0;
            var active = Renderer.Active;
            for (int i = 0; i < active.Count; i++)
            {
                var r = active[i];
                if (r.isActiveAndEnabled) r.Draw(r.isStatic && layer != null ? layer : list, cam);
            }
        }
        EventSystem.SortedCanvases(canvases);
        foreach (var canvas in canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            bool world = canvas.renderMode == RenderMode.WorldSpace;
            if (world && cam == null) continue;
            canvas.Refresh();
            list.CurrentLayer = world ? 1 : 2;
            list.CurrentSortingOrder = canvas.sortingOrder;
            graphics.Clear();
            UIWalker.Collect(canvas.gameObject, graphics, forRaycast: false);
            var ctx = new UIDrawContext(canvas, cam);
            for (int i = 0; i < graphics.Count; i++) graphics[i].Draw(list, ctx);
            DrawFocus(list, canvas, ctx);
        }
    }

    /// <summary>A frame around the selected element, above the rest of its canvas.</summary>
    private static void DrawFocus(DrawList list, Canvas canvas, in UIDrawContext ctx)
    {
        var selected = EventSystem.current?.selected;
        if (selected == null || selected.destroyed || !selected.gameObject.activeInHierarchy) return;
        if (selected.GetComponentInParent<Canvas>() != canvas) return;
        var rt = selected.GetComponent<RectTransform>();
        if (rt == null) return;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        var a = ctx.WorldToScreen(corners[0]);
        var b = ctx.WorldToScreen(corners[2]);
        var min = System.Numerics.Vector2.Min(a, b);
        var max = System.Numerics.Vector2.Max(a, b);
        // A slider's knob stands out of its rectangle at the ends of the track: the frame takes it in.
        if (selected is Slider { handleRect: { } knob } && knob.gameObject.activeInHierarchy)
        {
            knob.GetWorldCorners(corners);
            var ka = ctx.WorldToScreen(corners[0]);
            var kb = ctx.WorldToScreen(corners[2]);
            min = System.Numerics.Vector2.Min(min, System.Numerics.Vector2.Min(ka, kb));
            max = System.Numerics.Vector2.Max(max, System.Numerics.Vector2.Max(ka, kb));
        }
        float pad = MathF.Max(3, Screen.height * 0.006f);
        float thick = MathF.Max(2, Screen.height * 0.004f);
        min -= new System.Numerics.Vector2(pad, pad);
        max += new System.Numerics.Vector2(pad, pad);
        var c = EventSystem.focusColor;
        var tl = new System.Numerics.Vector2(min.X, max.Y);
        var br = new System.Numerics.Vector2(max.X, min.Y);
        list.Line(min, br, thick, c);
        list.Line(br, max, thick, c);
        list.Line(max, tl, thick, c);
        list.Line(tl, min, thick, c);
        list.Circle(min, thick * 0.5f, c);
        list.Circle(br, thick * 0.5f, c);
        list.Circle(max, thick * 0.5f, c);
        list.Circle(tl, thick * 0.5f, c);
    }
}
