using System.Numerics;

namespace Capsid.Engine;

/// <summary>Clips everything drawn below this object to its rectangle, and lets touches reach those elements
/// only inside it (the viewport of a scroll list).</summary>
public sealed class RectMask2D : Component
{
    internal readonly ClipMarker begin;
    internal readonly ClipMarker end;

    public RectMask2D()
    {
        begin = new ClipMarker(this, true);
        end = new ClipMarker(this, false);
    }

    internal override void OnAttached()
    {
        begin.gameObject = gameObject;
        end.gameObject = gameObject;
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The clipping rectangle in world space (pixels for a screen canvas), as min and max corners.</summary>
    public void GetWorldRect(out Vector2 min, out Vector2 max)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetComponent<RectTransform>()!.GetWorldCorners(c);
        min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
    }

    /// <summary>Whether a world point lies inside the clipping rectangle.</summary>
    public bool Contains(Vector2 world) => GetComponent<RectTransform>()!.ContainsWorldPoint(world);

    /// <summary>Emits the clip commands around the masked subtree while drawing; never attached as a component.</summary>
    internal sealed class ClipMarker : Graphic
    {
        private readonly RectMask2D owner;
        private readonly bool isBegin;

        public ClipMarker(RectMask2D owner, bool isBegin)
        {
            this.owner = owner;
            this.isBegin = isBegin;
            raycastTarget = false;
        }

        public override void Draw(DrawList list, in UIDrawContext context)
        {
            if (!isBegin) { list.ClipEnd(); return; }
            owner.GetWorldRect(out var min, out var max);
            var a = context.WorldToScreen(new Vector3(min, 0));
            var b = context.WorldToScreen(new Vector3(max, 0));
            list.ClipBegin(Vector2.Min(a, b), Vector2.Max(a, b));
        }

        public override bool HitTest(Vector2 screenPoint, in UIDrawContext context) => false;
    }
}
