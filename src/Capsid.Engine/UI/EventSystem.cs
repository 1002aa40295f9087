using System.Numerics;

namespace Capsid.Engine;

/// <summary>Routes touches to interface elements: a touch that begins goes to the topmost raycast target under
/// it (highest canvas order first, later siblings above earlier ones); the handlers above that element in the
/// hierarchy get down, drag, up and click. An element without handlers simply swallows the touch.</summary>
public sealed class EventSystem : IEngineSystem
{
    // Room for every finger, made with the system: the first touch of a run allocates nothing.
    private readonly Dictionary<int, Press> presses = new(10);
    private readonly List<Graphic> scratch = new(128);
    private readonly List<Canvas> canvasScratch = new(8);
    private readonly List<int> endedScratch = new(4);

    private struct Press
    {
        public GameObject? hit;
        public Vector2 start;
        /// <summary>Began on a dialog not yet armed: the whole press is swallowed, even if it ends after the arming.</summary>
        public bool early;
    }

    public static EventSystem? current { get; private set; }

    public EventSystem() { current = this; }

    internal static void ResetCurrent() => current = null;

    public int Order => -1000;

    private readonly UINavigator navigator = new();

    /// <summary>The element keyboard or pad navigation acts on; null when none is selected.</summary>
    public Selectable? selected { get; private set; }

    /// <summary>The control under the mouse while the mouse is in use.</summary>
    public Selectable? hovered { get; internal set; }

    /// <summary>While set (a control waits for a key to bind), keys and buttons reach no dialog.</summary>
    public bool captureInput { get; set; }

    /// <summary>The colour of the frame drawn around the selected element.</summary>
    public static Color focusColor = new(1f, 0.84f, 0.3f);

    public GameObject? currentSelectedGameObject => selected != null && !selected.destroyed ? selected.gameObject : null;

    public void SetSelectedGameObject(GameObject? obj) => Select(obj?.GetComponent<Selectable>());

    /// <summary>Moves the focus; an input field reached this way takes the typing at once.</summary>
    public void Select(Selectable? s, bool focusField = true, bool keepField = false)
    {
        if (s == selected) return;
        if (!keepField && selected is InputField old && !old.destroyed && old.isFocused) old.DeactivateInputField();
        selected = s;
        if (s == null) return;
        var top = Dialog.Top;
        if (top != null && s.transform.IsChildOf(top.transform)) top.lastSelected = s;
        if (focusField && s is InputField field) field.ActivateInputField();
    }

    /// <summary>The element a dialog would select first (tests, prompts).</summary>
    public Selectable? FirstSelectable(Dialog dialog) => navigator.FirstSensible(dialog);

    /// <summary>Whether the finger's current touch started on an interface element.</summary>
    public bool IsPointerOverGameObject(int fingerId) =>
        presses.TryGetValue(fingerId, out var p) && p.hit != null;

    /// <summary>The topmost raycast target at a pixel, or null.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        SortedCanvases(canvasScratch);
        var cam = Camera.main;
        for (int ci = canvasScratch.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvasScratch[ci];
            var ctx = new UIDrawContext(canvas, cam);
            scratch.Clear();
            UIWalker.Collect(canvas.gameObject, scratch, forRaycast: true);
            for (int i = scratch.Count - 1; i >= 0; i--)
                if (scratch[i].HitTest(screen, ctx)) return scratch[i].gameObject;
        }
        return null;
    }

    internal static void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        into.AddRange(Canvas.Active);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    public void FrameStart()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var data = new PointerEventData(t.fingerId, t.position, t.phase == TouchPhase.Began ? t.position : presses.GetValueOrDefault(t.fingerId).start);
            switch (t.phase)
            {
                case TouchPhase.Began:
                {
                    var hit = RaycastTop(t.position);
                    var dialog = hit?.GetComponentInParent<Dialog>();
                    bool early = dialog != null && !dialog.IsArmed;
                    presses[t.fingerId] = new Press { hit = hit, start = t.position, early = early };
                    if (hit != null && !early) hit.GetComponentInParent<IPointerDownHandler>()?.OnPointerDown(data);
                    break;
                }
                case TouchPhase.Moved:
                    if (presses.TryGetValue(t.fingerId, out var pm) && !pm.early && pm.hit.Exists())
                        pm.hit!.GetComponentInParent<IDragHandler>()?.OnDrag(data);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (presses.TryGetValue(t.fingerId, out var p))
                    {
                        if (!p.early && p.hit.Exists())
                        {
                            p.hit!.GetComponentInParent<IPointerUpHandler>()?.OnPointerUp(data);
                            var clickTarget = p.hit.GetComponentInParent<IPointerClickHandler>();
                            if (clickTarget != null && t.phase == TouchPhase.Ended && p.hit.activeInHierarchy)
                            {
                                var now = RaycastTop(t.position);
                                if (now != null && now.GetComponentInParent<IPointerClickHandler>() == clickTarget)
                                    clickTarget.OnPointerClick(data);
                            }
                        }
                        endedScratch.Add(t.fingerId);
                    }
                    break;
            }
        }
        foreach (var id in endedScratch) presses.Remove(id);
        endedScratch.Clear();
        navigator.Step(this);
    }

    public void FrameEnd()
    {
        // Alpha fades run on the frame clock whether or not anything draws (headless runs).
        SortedCanvases(canvasScratch);
        foreach (var canvas in canvasScratch)
        {
            scratch.Clear();
            UIWalker.Collect(canvas.gameObject, scratch, forRaycast: false);
            foreach (var g in scratch) g.TickFade();
        }
    }

    public void Reset()
    {
        presses.Clear();
        selected = null;
        hovered = null;
        captureInput = false;
        navigator.Reset();
        InputField.ResetFocus();
        Canvas.ResetAll();
        Dialog.ResetAll();
    }
}

internal static class UIWalker
{
    /// <summary>Active, enabled graphics under <paramref name="root"/> in drawing order.</summary>
    public static void Collect(GameObject root, List<Graphic> into, bool forRaycast)
    {
        if (!root.activeInHierarchy) return;
        if (forRaycast)
        {
            var group = root.GetComponent<CanvasGroup>();
            if (group != null && (!group.blocksRaycasts || group.alpha <= 0)) return;
        }
        var comps = root.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.destroyed && (!forRaycast || g.raycastTarget)) into.Add(g);
        var mask = forRaycast ? null : root.GetComponent<RectMask2D>();
        if (mask != null && !mask.enabled) mask = null;
        if (mask != null) into.Add(mask.begin);
        var children = root.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.GetComponent<Canvas>() != null) continue; // nested canvases draw on their own
            Collect(child, into, forRaycast);
        }
        if (mask != null) into.Add(mask.end);
    }
}
