namespace Capsid.Engine;

/// <summary>Base of the widgets a player presses: tints its target graphic while pressed, selected (keyboard or
/// pad focus), hovered by the mouse, or not interactable.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(1.25f, 1.25f, 1.25f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Whether keyboard and pad navigation can land here (off for full-screen catchers).</summary>
    public bool navigable = true;

    protected bool IsPressed { get; private set; }

    /// <summary>The element keyboard and pad act on.</summary>
    public bool IsSelected => EventSystem.current?.selected == this;

    /// <summary>Under the mouse pointer.</summary>
    public bool IsHovered => EventSystem.current?.hovered == this;

    public bool IsInteractable()
    {
        if (!interactable || !enabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.tintSource = this;
    }

    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed ? pressedColor
        : IsSelected || IsHovered ? highlightedColor : normalColor;

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    protected override void OnDisable() => IsPressed = false;
}

/// <summary>Enter, Space or the pad's A on the selected element.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>Left or Right on the selected element; false lets the selection move instead.</summary>
public interface IMoveHandler { bool OnMove(int direction); }
