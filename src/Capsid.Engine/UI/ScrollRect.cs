using System.Numerics;

namespace Capsid.Engine;

/// <summary>A viewport that the player drags to scroll its <see cref="content"/>. The content is kept inside: its
/// top never comes below the viewport's top and its bottom never above the viewport's bottom (a short list stays
/// at the top). Put a <see cref="RectMask2D"/> and a raycast image on the viewport to clip it and catch drags.</summary>
[ExecutionOrder(950)]
public sealed class ScrollRect : Component, IPointerDownHandler, IDragHandler
{
    public RectTransform? content;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Scroll speed left after a release, lost at this fraction per second (0 stops at once).</summary>
    public float decelerationRate = 0.135f;

    private Vector2 lastPress;
    private Vector2 lastPosition;
    private Vector2 velocity;
    private int dragFinger = -1;

    /// <summary>Vertical place of the view: 1 at the top of the content, 0 at its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = VerticalRange();
            return range <= 0 ? 1 : 1 - content!.anchoredPosition.Y / range;
        }
        set
        {
            if (content == null) return;
            float range = VerticalRange();
            var p = content.anchoredPosition;
            content.anchoredPosition = new Vector2(p.X, (1 - MathUtil.Clamp01(value)) * range);
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        lastPress = e.pressPosition;
        lastPosition = e.position;
        velocity = Vector2.Zero;
        dragFinger = e.fingerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        // A drag that began on a button in the list never told us about its press.
        if (e.pressPosition != lastPress)
        {
            lastPress = e.pressPosition;
            lastPosition = e.pressPosition;
        }
        var deltaPixels = e.position - lastPosition;
        lastPosition = e.position;
        var delta = ToContentUnits(deltaPixels);
        MoveBy(delta);
        float dt = Time.unscaledDeltaTime;
        velocity = dt > 0 ? delta / dt : Vector2.Zero;
        dragFinger = e.fingerId;
    }

    /// <summary>Interface units one wheel notch scrolls.</summary>
    public float wheelStep = 120;

    /// <summary>Scrolls by wheel notches: positive towards the top of the content.</summary>
    public void Scroll(float notches)
    {
        if (content == null) return;
        velocity = Vector2.Zero;
        MoveBy(new Vector2(0, -notches * wheelStep));
    }

    /// <summary>Whether the middle of <paramref name="target"/> (in the content) is inside the viewport.</summary>
    public bool Shows(RectTransform target)
    {
        var (vLow, vHigh) = Heights(GetComponent<RectTransform>());
        var (tLow, tHigh) = Heights(target);
        float mid = (tLow + tHigh) * 0.5f;
        return mid >= vLow && mid <= vHigh;
    }

    /// <summary>Scrolls the least that brings all of <paramref name="target"/> (in the content) into the viewport:
    /// a control the keyboard selects is never out of sight.</summary>
    public void Reveal(RectTransform target)
    {
        if (content == null || !vertical) return;
        var (vLow, vHigh) = Heights(GetComponent<RectTransform>());
        var (tLow, tHigh) = Heights(target);
        float by = tHigh > vHigh ? vHigh - tHigh : tLow < vLow ? vLow - tLow : 0;
        if (by == 0) return;
        velocity = Vector2.Zero;
        MoveBy(ToContentUnits(new Vector2(0, by)));
    }

    /// <summary>Bottom and top of a rectangle on the screen.</summary>
    private static (float low, float high) Heights(RectTransform? rt)
    {
        if (rt == null) return (0, 0);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        return (MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].Y, corners[2].Y));
    }

    private Vector2 ToContentUnits(Vector2 pixels)
    {
        var parent = content!.transform.parent;
        var s = parent?.lossyScale ?? Vector3.One;
        return new Vector2(s.X == 0 ? 0 : pixels.X / s.X, s.Y == 0 ? 0 : pixels.Y / s.Y);
    }

    private void MoveBy(Vector2 delta)
    {
        var p = content!.anchoredPosition;
        if (vertical) p.Y += delta.Y;
        if (horizontal) p.X += delta.X;
        content.anchoredPosition = p;
        Clamp();
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        if (FingerHeld(out bool moved))
        {
            if (!moved) velocity = Vector2.Zero; // held still: no glide on release
        }
        else if (velocity != Vector2.Zero)
        {
            float dt = Time.unscaledDeltaTime;
            velocity *= MathF.Pow(MathUtil.Clamp01(decelerationRate), dt);
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
            MoveBy(velocity * dt);
        }
        Clamp();
    }

    private bool FingerHeld(out bool moved)
    {
        moved = false;
        if (dragFinger < 0) return false;
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId != dragFinger) continue;
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) break;
            moved = t.phase == TouchPhase.Moved;
            return true;
        }
        dragFinger = -1;
        return false;
    }

    private float VerticalRange()
    {
        var view = GetComponent<RectTransform>();
        if (view == null || content == null) return 0;
        return MathF.Max(0, content.rect.height - view.rect.height);
    }

    private float HorizontalRange()
    {
        var view = GetComponent<RectTransform>();
        if (view == null || content == null) return 0;
        return MathF.Max(0, content.rect.width - view.rect.width);
    }

    private void Clamp()
    {
        var p = content!.anchoredPosition;
        if (vertical) p.Y = Math.Clamp(p.Y, 0, VerticalRange());
        if (horizontal) p.X = Math.Clamp(p.X, -HorizontalRange(), 0);
        content.anchoredPosition = p;
    }
}
