namespace Capsid.Engine;

/// <summary>Base of the widgets a player presses: tints its target graphic while pressed or not interactable.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    protected bool IsPressed { get; private set; }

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

    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    protected override void OnDisable() => IsPressed = false;
}
