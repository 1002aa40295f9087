using System.Numerics;

namespace Capsid.Engine;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>, shows or hides the checkmark graphic and raises
/// <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, IMoveHandler
{
    private bool isOnField;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnField;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    private void Set(bool on, bool notify)
    {
        bool changed = on != isOnField;
        isOnField = on;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(on);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public void OnSubmit() => OnPointerClick(default);

    /// <summary>Left switches off, Right switches on.</summary>
    public bool OnMove(int direction)
    {
        if (IsInteractable()) isOn = direction > 0;
        return true;
    }

    private void UpdateVisuals()
    {
        if (graphic != null) graphic.enabled = isOnField;
    }

    /// <summary>Gives <paramref name="go"/> (an interface rectangle) the parts of a toggle: a clear hit area over
    /// its whole rectangle, a rounded box of <paramref name="boxSize"/> at its left end and a round checkmark in
    /// the box.</summary>
    public static Toggle Build(GameObject go, bool isOn, Color boxColor, Color checkColor, float boxSize = 80)
    {
        go.AddComponent<Image>(i => i.color = Color.Clear);
        var box = go.NewChild("Background");
        box.Rect(new Vector2(0, 0.5f), new Vector2(boxSize * 0.5f, 0), new Vector2(boxSize, boxSize));
        var boxImage = box.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.3f; i.color = boxColor; i.raycastTarget = false; });
        var check = box.NewChild("Checkmark");
        check.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(boxSize * 0.55f, boxSize * 0.55f));
        var mark = check.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = checkColor; i.raycastTarget = false; });
        return go.AddComponent<Toggle>(t =>
        {
            t.isOnField = isOn;
            t.graphic = mark;
            t.targetGraphic = boxImage;
        });
    }
}
