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
        var cam = Camera.main;
        if (cam != null)
        {
            list.Background = cam.backgroundColor;
            list.CurrentLayer = 0;
            var active = Renderer.Active;
            for (int i = 0; i < active.Count; i++)
            {
                var r = active[i];
                if (r.isActiveAndEnabled) r.Draw(list, cam);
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
        }
    }
}
