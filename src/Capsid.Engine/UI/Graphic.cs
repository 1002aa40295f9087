using System.Numerics;

namespace Capsid.Engine;

/// <summary>Base of drawn interface elements. Drawn in hierarchy order within their canvas; when
/// <see cref="raycastTarget"/> is set it catches touches (a full-screen one blocks everything below it).</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    private float fadeFrom = 1, fadeTo = 1, fadeDuration, fadeElapsed;
    private bool fadeIgnoreTimeScale;

    /// <summary>Extra alpha applied on top of <see cref="color"/>, driven by <see cref="CrossFadeAlpha"/>.</summary>
    public float alphaMultiplier { get; set; } = 1;

    internal Selectable? tintSource;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Fades the extra alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        fadeFrom = alphaMultiplier;
        fadeTo = alpha;
        fadeDuration = duration;
        fadeElapsed = 0;
        fadeIgnoreTimeScale = ignoreTimeScale;
        if (duration <= 0) alphaMultiplier = alpha;
    }

    internal void TickFade()
    {
        if (fadeDuration <= 0 || fadeElapsed >= fadeDuration) return;
        fadeElapsed += fadeIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        alphaMultiplier = MathUtil.Lerp(fadeFrom, fadeTo, fadeElapsed / fadeDuration);
    }

    /// <summary>The effective colour, with the alpha of every <see cref="CanvasGroup"/> above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = tintSource != null && tintSource.targetGraphic == this ? color * tintSource.CurrentTint : color;
            float a = c.a * alphaMultiplier;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null) a *= g.alpha;
            }
            return c.WithAlpha(a);
        }
    }

    /// <summary>Adds the element's commands; <paramref name="toScreen"/> maps world points to pixels.</summary>
    public abstract void Draw(DrawList list, in UIDrawContext context);

    /// <summary>Whether a point in pixels hits this element.</summary>
    public virtual bool HitTest(Vector2 screenPoint, in UIDrawContext context)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return false;
        var world = context.ScreenToWorld(screenPoint);
        if (!rt.ContainsWorldPoint(world)) return false;
        // Elements scrolled out of a masked viewport are not there to be touched.
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask2D>();
            if (mask != null && mask.enabled && !mask.Contains(world)) return false;
        }
        return true;
    }
}

/// <summary>Fades a whole subtree and can stop it from catching touches.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool blocksRaycasts = true;
    public bool interactable = true;
}

/// <summary>How a canvas maps its world to pixels while drawing and hit-testing.</summary>
public readonly struct UIDrawContext
{
    private readonly Camera? camera;
    private readonly bool worldSpace;

    public UIDrawContext(Canvas canvas, Camera? camera)
    {
        worldSpace = canvas.renderMode == RenderMode.WorldSpace;
        this.camera = camera;
    }

    public float PixelsPerWorldUnit => worldSpace && camera != null ? camera.PixelsPerUnit : 1f;

    public Vector2 WorldToScreen(Vector3 world) => worldSpace && camera != null ? camera.WorldToScreen(world.XY()) : world.XY();

    public Vector2 ScreenToWorld(Vector2 screen) =>
        worldSpace && camera != null ? camera.ScreenToWorldPoint(new Vector3(screen, 0)).XY() : screen;
}
