using System.Numerics;

namespace Capsid.Engine;

/// <summary>Stacks the active children from the top down, each at its own height, with padding and spacing;
/// optionally stretches them to the width and grows its own height to fit them (a scroll list's content).</summary>
[ExecutionOrder(900)]
public sealed class VerticalLayoutGroup : Component
{
    public float paddingTop, paddingBottom, paddingLeft, paddingRight;
    public float spacing;
    /// <summary>Children span the width between the side paddings.</summary>
    public bool childControlWidth = true;
    /// <summary>This rectangle's height follows the stacked children.</summary>
    public bool fitHeight = true;

    protected override void Start() => Layout();
    protected override void LateUpdate() => Layout();

    /// <summary>Places the children now (also called by scroll lists before they clamp).</summary>
    public void Layout()
    {
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        float y = -paddingTop;
        int placed = 0;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            float h = rt.rect.height;
            float w;
            var pivot = rt.pivotRaw;
            float x;
            if (childControlWidth)
            {
                rt.anchorMinRaw = new Vector2(0, 1);
                rt.anchorMaxRaw = new Vector2(1, 1);
                rt.sizeDeltaRaw = new Vector2(-(paddingLeft + paddingRight), h);
                x = paddingLeft - pivot.X * (paddingLeft + paddingRight);
            }
            else
            {
                rt.anchorMinRaw = rt.anchorMaxRaw = new Vector2(0.5f, 1);
                w = rt.rect.width;
                x = (paddingLeft - paddingRight) * 0.5f + (pivot.X - 0.5f) * w;
            }
            if (placed > 0) y -= spacing;
            // The child keeps its pivot (its own children are placed around it); only its top edge is set.
            rt.anchoredPosition = new Vector2(x, y - h * (1 - pivot.Y));
            y -= h;
            placed++;
        }
        if (fitHeight) self.SetSizeWithCurrentAnchors(false, -y + paddingBottom);
    }
}
