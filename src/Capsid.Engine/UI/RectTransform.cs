using System.Numerics;

namespace Capsid.Engine;

/// <summary>An interface rectangle relative to its parent's: anchors (fractions of the parent), a pivot (fraction
/// of itself) and a size delta. The object's local position is the pivot's place; the anchored position is
/// that place relative to the anchors.</summary>
public sealed class RectTransform : Component
{
    internal Vector2 anchorMinRaw = new(0.5f, 0.5f);
    internal Vector2 anchorMaxRaw = new(0.5f, 0.5f);
    internal Vector2 pivotRaw = new(0.5f, 0.5f);
    internal Vector2 sizeDeltaRaw = new(100, 100);

    public Vector2 anchorMin { get => anchorMinRaw; set { var p = anchoredPosition; anchorMinRaw = value; anchoredPosition = p; } }
    public Vector2 anchorMax { get => anchorMaxRaw; set { var p = anchoredPosition; anchorMaxRaw = value; anchoredPosition = p; } }
    public Vector2 pivot { get => pivotRaw; set { var p = anchoredPosition; pivotRaw = value; anchoredPosition = p; } }
    public Vector2 sizeDelta { get => sizeDeltaRaw; set => sizeDeltaRaw = value; }

    private RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own local units, relative to the pivot.</summary>
    public RectF rect
    {
        get
        {
            var s = Size;
            return new RectF(-pivotRaw.X * s.X, -pivotRaw.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return sizeDeltaRaw;
            var ps = parent.rect.size;
            return ps * (anchorMaxRaw - anchorMinRaw) + sizeDeltaRaw;
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.rect;
        var anchor = Vector2.Lerp(anchorMinRaw, anchorMaxRaw, pivotRaw);
        return new Vector2(pr.x + pr.width * anchor.X, pr.y + pr.height * anchor.Y);
    }

    public Vector2 anchoredPosition
    {
        get => new Vector2(transform.localPosition.X, transform.localPosition.Y) - AnchorReference();
        set
        {
            var r = AnchorReference() + value;
            transform.localPosition = new Vector3(r.X, r.Y, transform.localPosition.Z);
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMinRaw = Vector2.Zero;
        anchorMaxRaw = Vector2.One;
        sizeDeltaRaw = new Vector2(-2 * inset, -2 * inset);
        pivotRaw = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var parentSize = ParentRect?.rect.size ?? Vector2.Zero;
        var span = parentSize * (anchorMaxRaw - anchorMinRaw);
        if (horizontal) sizeDeltaRaw.X = value - span.X;
        else sizeDeltaRaw.Y = value - span.Y;
    }

    /// <summary>The four corners in world space (pixels for a screen canvas), from bottom left counter-clockwise.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = transform.TransformPoint(new Vector3(r.x, r.y, 0));
        corners[1] = transform.TransformPoint(new Vector3(r.x, r.yMax, 0));
        corners[2] = transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = transform.TransformPoint(new Vector3(r.xMax, r.y, 0));
    }

    /// <summary>Whether a world point (pixels for a screen canvas) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }
}
