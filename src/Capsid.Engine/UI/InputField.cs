using System.Numerics;

namespace Capsid.Engine;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>An editable one-line text box: a click focuses it, typed characters (<see cref="Input.inputString"/>)
/// are appended and Backspace removes the last one; Enter, or a touch that begins elsewhere, ends the edit.
/// Shows <see cref="placeholder"/> while empty and a blinking caret while focused.</summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string value = "";
    private string shown = "", shownWithCaret = "|";
    private float blinkStart;

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown instead of the text while the text is empty and the field isn't focused.</summary>
    public Graphic? placeholder;
    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public float caretBlinkRate = 0.85f;
    /// <summary>Off while something else marks where the edit happens (a digit picked with a pad).</summary>
    public bool showCaret = true;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    /// <summary>The field that takes the typing now, however it was focused (keys then type, not navigate).</summary>
    public static InputField? focused { get; private set; }

    internal static void ResetFocus() => focused = null;

    public string text
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string v) => Set(v, notify: false);

    private void Set(string? v, bool notify)
    {
        v = Filter(v ?? "", 0);
        if (v == value) { Refresh(); return; }
        value = v;
        shown = v;
        shownWithCaret = v + "|";
        Refresh();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>The characters of <paramref name="s"/> the field accepts, within the limit after
    /// <paramref name="existing"/> characters.</summary>
    private string Filter(string s, int existing)
    {
        int room = characterLimit > 0 ? Math.Max(0, characterLimit - existing) : int.MaxValue;
        bool clean = s.Length <= room;
        for (int i = 0; clean && i < s.Length; i++) clean = Accepts(s[i]);
        if (clean) return s;
        var kept = new System.Text.StringBuilder(Math.Min(s.Length, room));
        foreach (char c in s)
        {
            if (kept.Length >= room) break;
            if (Accepts(c)) kept.Append(c);
        }
        return kept.ToString();
    }

    // Only what the font atlas holds: anything else would be drawn as "?".
    private bool Accepts(char c) =>
        !char.IsControl(c) && Glyphs.Has(c) && (contentType != InputContentType.IntegerNumber || c is >= '0' and <= '9');

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        focused = this;
        blinkStart = Time.unscaledTime;
        // Typing that came before the focus belongs to something else.
        skipFrame = Time.frameCount;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        if (focused == this) focused = null;
        Refresh();
        onEndEdit.Invoke(value);
    }

    private int skipFrame = -1;

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public void OnSubmit() => ActivateInputField();

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (TouchBeganElsewhere()) { DeactivateInputField(); return; }
        if (skipFrame == Time.frameCount) return;
        if (Input.GetKeyDown(Key.Enter)) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Key.Backspace) && value.Length > 0)
        {
            Set(value[..^1], notify: true);
            blinkStart = Time.unscaledTime;
        }
        var typed = Input.inputString;
        if (typed.Length > 0)
        {
            var add = Filter(typed, value.Length);
            if (add.Length > 0)
            {
                Set(value + add, notify: true);
                blinkStart = Time.unscaledTime;
            }
        }
        Refresh();
    }

    private bool TouchBeganElsewhere()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].phase != TouchPhase.Began) continue;
            var hit = EventSystem.current?.RaycastTop(touches[i].position);
            if (hit == null || hit.GetComponentInParent<InputField>() != this) return true;
        }
        return false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    /// <summary>Whether the caret is drawn this frame.</summary>
    public bool caretVisible => isFocused && showCaret && ((Time.unscaledTime - blinkStart) % caretBlinkRate) < caretBlinkRate * 0.5f;

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = caretVisible ? shownWithCaret : shown;
        if (placeholder != null && placeholder.gameObject.activeSelf != (value.Length == 0 && !isFocused))
            placeholder.gameObject.SetActive(value.Length == 0 && !isFocused);
    }
}

public static class InputFieldBuilding
{
    /// <summary>Gives <paramref name="go"/> (an interface rectangle) the parts of an input field: a rounded box,
    /// the text label and a dimmed placeholder.</summary>
    public static InputField BuildInputField(this GameObject go, Vector2 size, float fontSize, Color boxColor,
        Color textColor, string placeholderText, Color placeholderColor)
    {
        var box = go.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.3f; i.color = boxColor; });
        var hint = go.NewChild("Placeholder");
        hint.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(40, 0));
        var hintText = hint.AddComponent<Text>(t => { t.text = placeholderText; t.fontSize = fontSize; t.color = placeholderColor; });
        var label = go.NewChild("Text");
        label.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(40, 0));
        var text = label.AddComponent<Text>(t => { t.fontSize = fontSize; t.color = textColor; });
        return go.AddComponent<InputField>(f =>
        {
            f.targetGraphic = box;
            f.textComponent = text;
            f.placeholder = hintText;
        });
    }
}
