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

    /// <summary>Seconds of real time the dialog waits, once shown, before it takes any press (0: at once): a panel
    /// that opens on its own, mid-play, must not be confirmed by a press meant for play.</summary>
    public float armSeconds;
    /// <summary>What must be on screen for the arming time to run (a panel that opens after a delay); unset, the
    /// dialog's own object.</summary>
    public GameObject? armWhenShown;
    /// <summary>Faded in over the arming time, fully there once the dialog takes presses.</summary>
    public readonly List<CanvasGroup> armFades = new();
    private bool armShown;
    private float armElapsed;

    /// <summary>Whether the dialog takes keys, buttons and clicks.</summary>
    public bool IsArmed => armSeconds <= 0 || (armShown && armElapsed + 1e-4f >= armSeconds);

    /// <summary>0 until shown, 1 once armed.</summary>
    public float ArmProgress => armSeconds <= 0 ? 1 : armShown ? MathF.Min(1, (armElapsed + 1e-4f) / armSeconds) : 0;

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
        armShown = false;
        armElapsed = 0;
        ApplyArmFades();
    }

    // After the frame's updates, so that a panel shown this frame counts from the next one; a press is read at
    // the start of a frame and sees the time of the frames before it.
    protected override void LateUpdate()
    {
        if (armSeconds <= 0 || IsArmed) return;
        if (armShown) armElapsed += Time.unscaledDeltaTime;
        else armShown = (armWhenShown ?? gameObject).activeInHierarchy;
        ApplyArmFades();
    }

    private void ApplyArmFades()
    {
        float t = ArmProgress;
        float alpha = t * t * (3 - 2 * t);
        for (int i = 0; i < armFades.Count; i++) armFades[i].alpha = alpha;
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
