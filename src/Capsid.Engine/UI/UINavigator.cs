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

    public void Step(EventSystem es)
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
        if (top.lastSelected != null && CanSelect(top.lastSelected, top)) return top.lastSelected;
        foreach (var s in top.firstSelected) if (s != null && CanSelect(s, top)) return s;
        Collect(top);
        return candidates.Count > 0 ? candidates[0] : null;
    }

    private Selectable? Step(Dialog top, Selectable? from, bool forward)
    {
        Collect(top);
        if (candidates.Count == 0) return null;
        int i = from == null ? -1 : candidates.IndexOf(from);
        if (i < 0) return candidates[0];
        return candidates[(i + (forward ? 1 : candidates.Count - 1)) % candidates.Count];
    }

    /// <summary>The nearest control that way, preferring ones straight ahead; up and down wrap around.</summary>
    private Selectable? Move(Dialog top, Selectable from, int dir)
    {
        Collect(top);
        var d = Directions[dir];
        var c = Center(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from) continue;
            var v = Center(s) - c;
            float along = Vector2.Dot(v, d);
            if (along <= 1) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null || dir >= 2 || candidates.Count == 0) return best;
        return dir == 1 ? candidates[0] : candidates[^1];
    }

    internal static Vector2 Center(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        var canvas = s.GetComponentInParent<Canvas>();
        return canvas != null && canvas.renderMode == RenderMode.WorldSpace && Camera.main != null
            ? Camera.main.WorldToScreen(mid.XY()) : mid.XY();
    }

    public void Reset() => heldDirection = -1;
}
