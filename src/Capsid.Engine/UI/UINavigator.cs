using System.Numerics;

namespace Capsid.Engine;

/// <summary>Keyboard and pad in menus: the topmost dialog's action handlers, moving the selection with the steer
/// actions (arrows, WASD, D-pad, stick; held, they repeat) and Tab / Shift+Tab in layout order, Left and Right on
/// sliders, toggles and dropdowns, Enter, Space or A to press, and the mouse's hover and wheel.</summary>
internal sealed class UINavigator
{
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.12f;
    /// <summary>Centres closer than this in height are one row of the layout.</summary>
    private const float RowTolerance = 24;

    private readonly List<Selectable> candidates = new(32);
    private readonly List<Selectable> scratch = new(32);
    private int heldDirection = -1;
    private float nextRepeat;

    private static readonly InputAction[] NavActions = { InputAction.Up, InputAction.Down, InputAction.Left, InputAction.Right };
    private static readonly Vector2[] Directions = { new(0, 1), new(0, -1), new(-1, 0), new(1, 0) };

    private Selectable? revealed;

    public void Step(EventSystem es)
    {
        StepKeys(es);
        // What the keys select is brought into sight in its scrolling list.
        if (es.selected == revealed) return;
        revealed = es.selected;
        var rt = revealed?.GetComponent<RectTransform>();
        if (rt != null) revealed!.GetComponentInParent<ScrollRect>()?.Reveal(rt);
    }

    private void StepKeys(EventSystem es)
    {
        Hover(es);
        if (es.captureInput) { heldDirection = -1; return; }
        var top = Dialog.Top;
        var field = InputField.focused;
        bool editing = field != null && field.isFocused && !field.destroyed && field.gameObject.activeInHierarchy;
        // The mouse takes over: the keyboard's selection goes (and comes back with the next key).
        if (es.selected != null && Input.lastDevice == InputDevice.Mouse && (Input.mouseMoved || TouchBegan())) es.Select(null, keepField: editing);

        if (editing && InputActions.Pressed(InputAction.Back))
        {
            Dialog.MarkHandled();
            field!.DeactivateInputField();
            return;
        }
        if (top != null && !top.IsArmed)
        {
            // Not yet: the fire key or a click meant for play must not confirm a panel that just opened. The
            // press is still the dialog's, and the focus comes with the arming.
            if (InputActions.SubmitPressed || AnyHandlerPressed(top)) Dialog.MarkHandled();
            if (es.selected != null && es.selected.transform.IsChildOf(top.transform)) es.Select(null);
            if (es.hovered != null && es.hovered.transform.IsChildOf(top.transform)) es.hovered = null;
            heldDirection = -1;
            return;
        }
        if (!editing && top != null && RunHandlers(top)) return;
        top = Dialog.Top;
        if (top == null || !top.navigable)
        {
            if (es.selected != null) es.Select(null);
            heldDirection = -1;
            return;
        }

        if (es.selected != null && !CanSelect(es.selected, top)) es.Select(null);
        // The first key or button after the mouse only brings the selection back.
        bool hadSelection = es.selected != null;
        if (es.selected == null && Input.lastDevice != InputDevice.Mouse && !editing) es.Select(FirstSensible(top));

        if (editing && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)))
        {
            // The field ends its edit on Enter itself; the selection goes on to what follows it.
            es.Select(Step(top, es.selected ?? field, forward: true), focusField: false);
            return;
        }
        int dir = Direction(editing);
        if (editing && !hadSelection && (dir >= 0 || Input.GetKeyDown(Key.Tab)))
        {
            // A field the mouse focused: arrows and Tab leave it from where it is.
            es.Select(field, focusField: false);
            hadSelection = true;
        }
        if (!hadSelection) return;
        if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            es.Select(Step(top, es.selected, !back));
            return;
        }
        if (dir >= 0)
        {
            if (dir >= 2 && es.selected is IMoveHandler m && m.OnMove(dir == 2 ? -1 : 1)) return;
            es.Select(Move(top, es.selected!, dir) ?? es.selected);
            return;
        }
        if (!editing && InputActions.SubmitPressed && es.selected is ISubmitHandler s)
        {
            // The press is the menu's: the Space that resumes the game must not also fire in it.
            Dialog.MarkHandled();
            s.OnSubmit();
        }
    }

    private static bool TouchBegan()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].phase == TouchPhase.Began) return true;
        return false;
    }

    private static bool RunHandlers(Dialog top)
    {
        var handlers = top.Handlers;
        for (int i = 0; i < handlers.Count; i++)
        {
            if (!InputActions.Pressed(handlers[i].action) || !handlers[i].handler()) continue;
            Dialog.MarkHandled();
            return true;
        }
        return false;
    }

    private static bool AnyHandlerPressed(Dialog top)
    {
        var handlers = top.Handlers;
        for (int i = 0; i < handlers.Count; i++) if (InputActions.Pressed(handlers[i].action)) return true;
        return false;
    }

    /// <summary>The direction that fires this frame: at once when pressed, then repeating while held.</summary>
    private int Direction(bool editing)
    {
        int held = -1;
        if (editing)
        {
            if (Input.GetKey(Key.Up)) held = 0;
            else if (Input.GetKey(Key.Down)) held = 1;
        }
        else
        {
            if (InputActions.Value(InputAction.Up) > 0.5f) held = 0;
            else if (InputActions.Value(InputAction.Down) > 0.5f) held = 1;
            else if (InputActions.Value(InputAction.Left) > 0.5f) held = 2;
            else if (InputActions.Value(InputAction.Right) > 0.5f) held = 3;
        }
        float now = Time.unscaledTime;
        if (held < 0) { heldDirection = -1; return -1; }
        // A fresh press fires at once, even when the previous frame held the same way.
        bool fresh = editing ? Input.GetKeyDown(held == 0 ? Key.Up : Key.Down) : InputActions.Pressed(NavActions[held]);
        if (held != heldDirection || fresh)
        {
            heldDirection = held;
            nextRepeat = now + RepeatDelay;
            return held;
        }
        if (now + 1e-4f < nextRepeat) return -1;
        nextRepeat = now + RepeatInterval;
        return held;
    }

    private void Hover(EventSystem es)
    {
        Selectable? hovered = null;
        if (Input.lastDevice == InputDevice.Mouse && !es.captureInput)
        {
            var hit = es.RaycastTop(Input.mousePosition);
            hovered = hit?.GetComponentInParent<Selectable>();
            if (hovered != null && (!hovered.IsInteractable() || !hovered.navigable)) hovered = null;
            if (Input.mouseWheel != 0) hit?.GetComponentInParent<ScrollRect>()?.Scroll(Input.mouseWheel);
        }
        es.hovered = hovered;
    }

    internal static bool CanSelect(Selectable s, Dialog top) =>
        !s.destroyed && s.gameObject.activeInHierarchy && s.navigable && s.IsInteractable() && s.transform.IsChildOf(top.transform);

    private void Collect(Dialog top)
    {
        scratch.Clear();
        top.gameObject.GetComponentsInChildren(scratch);
        candidates.Clear();
        foreach (var s in scratch) if (CanSelect(s, top)) candidates.Add(s);
        candidates.Sort(layoutOrder);
    }

    // Made with the navigator, so that the first menu moved through in the middle of a game allocates nothing.
    private readonly Comparison<Selectable> layoutOrder = LayoutOrder;

    /// <summary>Rows from the top, left to right within a row.</summary>
    private static int LayoutOrder(Selectable a, Selectable b)
    {
        Vector2 pa = Center(a), pb = Center(b);
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    public Selectable? FirstSensible(Dialog top)
    {
        if (top.lastSelected != null && CanSelect(top.lastSelected, top)) return InSight(top, top.lastSelected);
        foreach (var s in top.firstSelected) if (s != null && CanSelect(s, top)) return InSight(top, s);
        Collect(top);
        return candidates.Count > 0 ? candidates[0] : null;
    }

    /// <summary><paramref name="s"/>, or, when it is in a list scrolled away from it (the wheel, a drag), the
    /// first control of that list in sight: the keys start where the player is looking.</summary>
    private Selectable InSight(Dialog top, Selectable s)
    {
        var list = s.GetComponentInParent<ScrollRect>();
        var rt = s.GetComponent<RectTransform>();
        if (list == null || rt == null || list.Shows(rt)) return s;
        Collect(top);
        foreach (var c in candidates)
        {
            var crt = c.GetComponent<RectTransform>();
            if (crt != null && c.GetComponentInParent<ScrollRect>() == list && list.Shows(crt)) return c;
        }
        return s;
    }

    private Selectable? Step(Dialog top, Selectable? from, bool forward)
    {
        Collect(top);
        if (candidates.Count == 0) return null;
        int i = from == null ? -1 : candidates.IndexOf(from);
        if (i < 0) return candidates[0];
        return candidates[(i + (forward ? 1 : candidates.Count - 1)) % candidates.Count];
    }

    /// <summary>The nearest control that way straight ahead (overlapping across), else the nearest row (or column)
    /// that way and the control in it closest across; up and down wrap around to the far end. Distances are edge
    /// to edge, so that a wide control two rows away never beats a narrow one in the next row. From a row of a
    /// scrolling list the next row of that list comes first, in sight or not: the list is walked to its end before the
    /// focus leaves it for a control just past its edge.</summary>
    private Selectable? Move(Dialog top, Selectable from, int dir)
    {
        Collect(top);
        if (candidates.Count == 0) return null;
        var d = Directions[dir];
        var (fMin, fMax) = Along(from, d);
        var (aMin, aMax) = Across(from, d);
        float aMid = (aMin + aMax) * 0.5f;
        var list = from.GetComponentInParent<ScrollRect>();
        if (list != null && Straight(from, d, list) is { } inList) return inList;
        Selectable? nearest = null, straight = null;
        float nearestGap = float.MaxValue, straightGap = float.MaxValue, straightMid = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from) continue;
            var (cMin, cMax) = Along(s, d);
            if (!Ahead(fMin, fMax, cMin, cMax)) continue;
            float gap = MathF.Max(0, cMin - fMax);
            if (gap < nearestGap) { nearestGap = gap; nearest = s; }
            var (xMin, xMax) = Across(s, d);
            if (xMin >= aMax || xMax <= aMin) continue;
            float mid = MathF.Abs((xMin + xMax) * 0.5f - aMid);
            // Candidates are in layout order: on a tie the first (leftmost, topmost) wins.
            if (gap < straightGap - 0.5f || (gap < straightGap + 0.5f && mid < straightMid - 0.5f))
            {
                straightGap = gap; straightMid = mid; straight = s;
            }
        }
        if (straight != null) return straight;
        if (nearest == null)
        {
            if (dir >= 2) return null;
            // Wrap: the row at the far end (the top going down, the bottom going up).
            float far = float.MaxValue;
            foreach (var s in candidates)
            {
                float cMin = Along(s, d).min;
                if (cMin < far) { far = cMin; nearest = s; }
            }
        }
        var (rMin, rMax) = Along(nearest!, d);
        bool wrapped = nearestGap == float.MaxValue;
        Selectable? best = null;
        float bestGap = float.MaxValue, bestMid = float.MaxValue;
        foreach (var s in candidates)
        {
            var (cMin, cMax) = Along(s, d);
            if (cMin >= rMax || cMax <= rMin) continue; // not in that row
            if (!wrapped && (s == from || !Ahead(fMin, fMax, cMin, cMax))) continue;
            var (xMin, xMax) = Across(s, d);
            float gap = MathF.Max(0, MathF.Max(xMin - aMax, aMin - xMax));
            float mid = MathF.Abs((xMin + xMax) * 0.5f - aMid);
            if (gap < bestGap - 0.5f || (gap < bestGap + 0.5f && mid < bestMid - 0.5f)) { bestGap = gap; bestMid = mid; best = s; }
        }
        // One row only: going down or up runs along it from its start or end.
        if (best == from && wrapped) best = dir == 1 ? candidates[0] : candidates[^1];
        return best == from ? null : best;
    }

    /// <summary>The control of <paramref name="list"/> straight ahead of <paramref name="from"/>, nearest first and
    /// then closest across, or null.</summary>
    private Selectable? Straight(Selectable from, Vector2 d, ScrollRect list)
    {
        var (fMin, fMax) = Along(from, d);
        var (aMin, aMax) = Across(from, d);
        float aMid = (aMin + aMax) * 0.5f;
        Selectable? straight = null;
        float straightGap = float.MaxValue, straightMid = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from || s.GetComponentInParent<ScrollRect>() != list) continue;
            var (cMin, cMax) = Along(s, d);
            if (!Ahead(fMin, fMax, cMin, cMax)) continue;
            var (xMin, xMax) = Across(s, d);
            if (xMin >= aMax || xMax <= aMin) continue;
            float gap = MathF.Max(0, cMin - fMax);
            float mid = MathF.Abs((xMin + xMax) * 0.5f - aMid);
            if (gap < straightGap - 0.5f || (gap < straightGap + 0.5f && mid < straightMid - 0.5f))
            {
                straightGap = gap; straightMid = mid; straight = s;
            }
        }
        return straight;
    }

    /// <summary>Whether a control spanning cMin..cMax lies ahead of one spanning fMin..fMax: it starts past where
    /// that one starts and reaches past where it ends.</summary>
    private static bool Ahead(float fMin, float fMax, float cMin, float cMax) =>
        (fMax <= cMin || fMin < cMin - 1) && fMax < cMax - 1;

    /// <summary>A control's extent along <paramref name="d"/>.</summary>
    private static (float min, float max) Along(Selectable s, Vector2 d)
    {
        var (lo, hi) = Bounds(s);
        float a = Vector2.Dot(lo, d), b = Vector2.Dot(hi, d);
        return a <= b ? (a, b) : (b, a);
    }

    /// <summary>A control's extent across <paramref name="d"/>.</summary>
    private static (float min, float max) Across(Selectable s, Vector2 d) => Along(s, new Vector2(d.Y, d.X));

    /// <summary>The on-screen corners of a control: bottom left and top right.</summary>
    private static (Vector2 lo, Vector2 hi) Bounds(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return (Vector2.Zero, Vector2.Zero);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Vector2 a = corners[0].XY(), b = corners[2].XY();
        var canvas = s.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.renderMode == RenderMode.WorldSpace && Camera.main != null)
        {
            a = Camera.main.WorldToScreen(a);
            b = Camera.main.WorldToScreen(b);
        }
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    internal static Vector2 Center(Selectable s)
    {
        var (lo, hi) = Bounds(s);
        return (lo + hi) * 0.5f;
    }

    public void Reset()
    {
        heldDirection = -1;
        revealed = null;
    }
}
