using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>A horizontal bar that fills from its left edge (or its right edge): the holder sits on that edge and
/// scaling it scales the fill towards it.</summary>
public class UIFillBar : Component
{
    public RectTransform? background;
    public RectTransform? holder;
    public RectTransform? fill;
    public float verticalMargin;
    public float horizontalMargin;
    public bool isRight;

    protected override void Awake()
    {
        if (background == null || holder == null || fill == null) return;
        var r = background.rect;
        float w = r.width, h = r.height;
        float e = (w - horizontalMargin) / 2;
        var offset = isRight ? new Vector3(e, 0, 0) : new Vector3(-e, 0, 0);
        holder.transform.localPosition = background.transform.localPosition + offset;
        fill.SetSizeWithCurrentAnchors(true, w - horizontalMargin);
        fill.SetSizeWithCurrentAnchors(false, h - verticalMargin);
        fill.transform.localPosition -= offset;
    }

    public void UpdateFillNormalized(float value)
    {
        if (value > 1) Log.Warning("Fill Bar receiving more than 1 in normalized update");
        if (holder != null) holder.transform.localScale = new Vector3(value, 1, 0);
    }
}
