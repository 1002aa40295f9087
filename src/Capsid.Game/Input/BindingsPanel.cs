using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>The keyboard and gamepad bindings on the controls screen: one row per action with its keys and its pad
/// buttons. Pressing a cell waits for the next key (or pad button) and binds it to the action; a key bound
/// elsewhere swaps places. Esc or a left click cancels the wait (and Start, for a pad cell); the right and middle
/// mouse buttons bind like keys. "Reset to defaults" restores all.</summary>
public class BindingsPanel : Component
{
    public sealed class Row
    {
        public InputAction action;
        public Button? keyCell, padCell;
        public Text? keyText, padText;
    }

    public readonly List<Row> rows = new();
    public Text? hint;
    public string idleHint = "Select a control, then press the new key or button";

    private Row? listening;
    private bool forPad;
    private int listenFrom = -1;
    private int shownVersion = -1;
    private int clickCancelledAt = int.MinValue / 2;

    public bool IsListening => listening != null;

    public void Listen(Row row, bool pad)
    {
        // A click on the waiting cell cancels the wait rather than starting it again.
        if (Time.frameCount <= clickCancelledAt + 1) return;
        if (listening == row && forPad == pad) { Cancel(); return; }
        listening = row;
        forPad = pad;
        // The press that chose the cell is not the new binding.
        listenFrom = Time.frameCount + 1;
        if (EventSystem.current != null) EventSystem.current.captureInput = true;
        if (hint != null)
            hint.text = ActionName(row.action) + (pad ? ": press a pad button (Start or a click cancels)" : KeyPrompt);
        // The cell itself shows that it waits, also for a player who clicked it and has no selection frame.
        Refresh();
        var cell = pad ? row.padText : row.keyText;
        if (cell != null) cell.text = WaitingText;
    }

    /// <summary>The left button is the pointer, so it cannot be bound: it cancels, as Esc does.</summary>
    public const string KeyPrompt = ": press a key, or the right or middle mouse button (Esc or a click cancels)";

    /// <summary>What a cell waiting for its new key or button shows.</summary>
    public const string WaitingText = "...";

    public void Cancel()
    {
        bool wasListening = listening != null;
        listening = null;
        if (wasListening) Refresh();
        if (EventSystem.current != null) EventSystem.current.captureInput = false;
        if (hint != null) hint.text = idleHint;
    }

    public void ResetToDefaults()
    {
        Cancel();
        InputBindings.ResetToDefaults();
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        if (listening != null) Cancel();
    }

    protected override void Update()
    {
        if (shownVersion != InputBindings.Version) Refresh();
        if (listening == null || Time.frameCount < listenFrom) return;
        if (Engine.Input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        if (Clicked())
        {
            clickCancelledAt = Time.frameCount;
            Cancel();
            return;
        }
        if (forPad)
        {
            if (!Engine.Input.AnyButtonDown(out var b)) return;
            if (b == GamepadButton.MiddleRight) { Cancel(); return; }
            var row = listening;
            Cancel();
            InputBindings.Rebind(row.action, b);
        }
        else
        {
            if (!Engine.Input.AnyKeyDown(out var k)) return;
            var row = listening;
            Cancel();
            InputBindings.Rebind(row.action, k);
        }
    }

    /// <summary>A left click or a tap anywhere, on the waiting cell too.</summary>
    private static bool Clicked()
    {
        var touches = Engine.Input.touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].phase == TouchPhase.Began) return true;
        return false;
    }

    private void Refresh()
    {
        shownVersion = InputBindings.Version;
        foreach (var row in rows)
        {
            var b = InputBindings.Get(row.action);
            if (row.keyText != null) row.keyText.text = Keys(b);
            if (row.padText != null) row.padText.text = Buttons(b);
        }
    }

    private static string Keys(ActionBinding b)
    {
        var parts = new List<string>();
        foreach (var k in b.keys) if (!k.IsNone) parts.Add(k.Display);
        return parts.Count == 0 ? "-" : string.Join(" / ", parts);
    }

    private static string Buttons(ActionBinding b)
    {
        var parts = new List<string>();
        foreach (var p in b.buttons) if (p != GamepadButton.Unknown) parts.Add(GamepadNames.Display(p));
        return parts.Count == 0 ? "-" : string.Join(" / ", parts);
    }

    public static string ActionName(InputAction a) => a switch
    {
        InputAction.Up => "Steer up",
        InputAction.Down => "Steer down",
        InputAction.Left => "Steer left",
        InputAction.Right => "Steer right",
        InputAction.Precision => "Precise move",
        InputAction.Fire => "DNA gun",
        InputAction.Back => "Back / pause",
        InputAction.Pause => "Pause",
        InputAction.Restart => "Play again",
        InputAction.ToggleFullscreen => "Fullscreen",
        InputAction.FrameTimeOverlay => "Frame times",
        InputAction.Screenshot => "Screenshot",
        _ => a.ToString(),
    };
}
