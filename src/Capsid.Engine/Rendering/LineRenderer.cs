using System.Numerics;

namespace Capsid.Engine;

/// <summary>A polyline through world (or local) points, optionally closed.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[2];

    public float width = 0.05f;
    public bool loop;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => points.Length;
        set { if (value != points.Length) Array.Resize(ref points, Math.Max(0, value)); }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    public override void Draw(DrawList list, Camera camera)
    {
        if (points.Length < 2 || color.a <= 0) return;
        list.CurrentSortingOrder = sortingOrder;
        float px = MathF.Max(1, width * camera.PixelsPerUnit);
        int n = loop ? points.Length : points.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = useWorldSpace ? points[i] : transform.TransformPoint(points[i]);
            var b = useWorldSpace ? points[(i + 1) % points.Length] : transform.TransformPoint(points[(i + 1) % points.Length]);
            list.Line(camera.WorldToScreen(a.XY()), camera.WorldToScreen(b.XY()), px, color);
        }
    }
}
