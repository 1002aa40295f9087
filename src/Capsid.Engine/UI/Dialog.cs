namespace Capsid.Engine;

/// <summary>A screen, popup or panel that takes the keyboard and the pad while it is the topmost one open:
/// navigation stays among its own controls, and its action handlers (back, restart...) run on their actions.
/// Topmost is the highest canvas order, then the one opened last.</summary>
public sealed class Dialog : Component
{
    internal static readonly List<Dialog> Active = new();
    private static int sequence;

    private readonly List<(InputAction action, Func<bool> handler)> handlers = new();
    private int openedAt;
    private Canvas? canvas;

    /// <summary>The first element selected when the dialog opens under the keyboard or a pad: the first of these
    /// that can be selected, else the first control in layout order.</summary>
    public readonly List<Selectable> firstSelected = new();
    /// <summary>Off for play screens: arrows steer, nothing is selected.</summary>
    public bool navigable = true;

    internal Selectable? lastSelected;
    private static int handledFrame = -1;

    /// <summary>Whether a dialog took an action this frame, so play must not act on the same press.</summary>
    public static bool ActionTakenThisFrame => handledFrame == Time.frameCount;

    internal static void MarkHandled() => handledFrame = Time.frameCount;

    /// <summary>Runs <paramref name="handler"/> when <paramref name="action"/> is pressed while this dialog is on top.</summary>
    public Dialog On(InputAction action, Action handler)
    {
        handlers.Add((action, () => { handler(); return true; }));
        return this;
    }

    /// <summary>Offers <paramref name="action"/> to <paramref name="handler"/> before the dialog's own handlers;
    /// when it returns false the press goes on to them. An armed control uses it to take Back for itself.</summary>
    public Dialog Intercept(InputAction action, Func<bool> handler)
    {
        handlers.Insert(0, (action, handler));
        return this;
    }

    internal IReadOnlyList<(InputAction action, Func<bool> handler)> Handlers => handlers;

    public bool IsTop => Top == this;

    private int SortingOrder => canvas != null ? canvas.sortingOrder : int.MinValue;

    protected override void OnEnable()
    {
        canvas = GetComponentInParent<Canvas>();
        openedAt = ++sequence;
        lastSelected = null;
        Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    public static Dialog? Top
    {
        get
        {
            Dialog? top = null;
            for (int i = 0; i < Active.Count; i++)
            {
                var d = Active[i];
                if (!d.gameObject.activeInHierarchy) continue;
                if (top == null || d.SortingOrder > top.SortingOrder || (d.SortingOrder == top.SortingOrder && d.openedAt > top.openedAt)) top = d;
            }
            return top;
        }
    }

    internal static void ResetAll()
    {
        Active.Clear();
        sequence = 0;
        handledFrame = -1;
    }
}
