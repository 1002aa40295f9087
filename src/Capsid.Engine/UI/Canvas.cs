using System.Numerics;

namespace Capsid.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>The root of an interface. On screen it scales its reference resolution to the game view (matching
/// height, since the view keeps its shape); in the world its children are placed in world units.</summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> Active = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;

    /// <summary>Interface units to pixels.</summary>
    public float scaleFactor => renderMode == RenderMode.WorldSpace ? 1f : Screen.height / referenceResolution.Y;

    /// <summary>The canvas size in interface units.</summary>
    public Vector2 size => renderMode == RenderMode.WorldSpace
        ? (GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero)
        : new Vector2(Screen.width / scaleFactor, Screen.height / scaleFactor);

    internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        Refresh();
    }

    protected override void Awake()
    {
        if (renderMode == RenderMode.WorldSpace && GetComponent<RectTransform>() is { } rt && rt.pivotRaw == Vector2.Zero)
            rt.pivotRaw = new Vector2(0.5f, 0.5f);
        Refresh();
    }

    protected override void OnEnable() { Active.Add(this); Refresh(); }
    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Screen canvases sit at the origin, scaled so that one interface unit is <see cref="scaleFactor"/> pixels.</summary>
    internal void Refresh()
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay) return;
        float s = scaleFactor;
        transform.localPosition = Vector3.Zero;
        transform.localScale = new Vector3(s, s, 1);
        var rt = GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.pivotRaw = Vector2.Zero;
            rt.anchorMinRaw = rt.anchorMaxRaw = Vector2.Zero;
            rt.sizeDeltaRaw = size;
        }
    }

    internal static void ResetAll() => Active.Clear();
}
