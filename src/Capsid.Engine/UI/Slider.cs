using System.Numerics;

namespace Capsid.Engine;

/// <summary>A horizontal slider: pressing or dragging along its rectangle sets <see cref="value"/> between
/// <see cref="minValue"/> and <see cref="maxValue"/>; a change raises <see cref="onValueChanged"/>. The fill
/// image and the knob follow the value.</summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    private float valueField;

    public float minValue;
    public float maxValue = 1;
    /// <summary>Drawn with a horizontal fill up to the value.</summary>
    public Image? fillImage;
    /// <summary>The knob, anchored along the track at the value.</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    /// <summary>How much of the range one Left or Right press moves.</summary>
    public float keyStep = 0.1f;

    public float value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 at the left end).</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (valueField - minValue) / (maxValue - minValue) : 0;
        set => this.value = minValue + MathUtil.Clamp01(value) * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = maxValue > minValue ? Math.Clamp(v, minValue, maxValue) : minValue;
        if (v == valueField)
        {
            UpdateVisuals();
            return;
        }
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        valueField = maxValue > minValue ? Math.Clamp(valueField, minValue, maxValue) : minValue;
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) MoveTo(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) MoveTo(e.position);
    }

    public bool OnMove(int direction)
    {
        if (IsInteractable()) normalizedValue = MathF.Round((normalizedValue + direction * keyStep) / keyStep) * keyStep;
        return true;
    }

    private void MoveTo(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        var ctx = canvas != null ? new UIDrawContext(canvas, Camera.main) : default;
        var world = ctx.ScreenToWorld(screen);
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        var r = (GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>()).rect;
        if (r.width <= 0) return;
        normalizedValue = (local.X - r.x) / r.width;
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillImage != null)
        {
            fillImage.fillMethod = FillMethod.Horizontal;
            fillImage.fillAmount = n;
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, 0.5f);
            handleRect.anchorMax = new Vector2(n, 0.5f);
        }
    }

    /// <summary>Gives <paramref name="go"/> (an interface rectangle) the parts of a slider: a clear hit area
    /// over its whole rectangle, a track of <paramref name="trackHeight"/>, its fill and a round knob.</summary>
    public static Slider Build(GameObject go, float minValue, float maxValue, float value,
        Color trackColor, Color fillColor, Color knobColor, float trackHeight = 24, float knobSize = 72)
    {
        go.AddComponent<Image>(i => i.color = Color.Clear);
        Bar(go.NewChild("Background"), trackHeight, trackColor);
        var fill = Bar(go.NewChild("Fill"), trackHeight, fillColor);
        var handle = go.NewChild("Handle");
        var hr = handle.Rect(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(knobSize, knobSize));
        var knob = handle.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = knobColor; i.raycastTarget = false; });
        return go.AddComponent<Slider>(s =>
        {
            s.minValue = minValue;
            s.maxValue = maxValue;
            s.valueField = value;
            s.fillImage = fill;
            s.handleRect = hr;
            s.targetGraphic = knob;
        });
    }

    private static Image Bar(GameObject go, float height, Color color)
    {
        var rt = go.Rect(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, height));
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        return go.AddComponent<Image>(i => { i.shape = ImageShape.Rect; i.color = color; i.raycastTarget = false; });
    }
}
