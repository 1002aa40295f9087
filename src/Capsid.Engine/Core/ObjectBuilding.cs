using System.Numerics;

namespace Capsid.Engine;

/// <summary>Short forms for scene and template descriptions, so that they read as data:
/// <c>new GameObject("Player").At(0, -5).Tagged("Player").With&lt;Player&gt;(p =&gt; p.hp = 3)</c>.</summary>
public static class ObjectBuilding
{
    public static GameObject With<T>(this GameObject go, Action<T>? configure = null) where T : Component, new()
    {
        if (configure == null) go.AddComponent<T>();
        else go.AddComponent(configure);
        return go;
    }

    public static GameObject At(this GameObject go, float x, float y, float z = 0)
    {
        go.transform.localPosition = new Vector3(x, y, z);
        return go;
    }

    public static GameObject Rotated(this GameObject go, float degreesZ)
    {
        go.transform.localRotation = MathUtil.FromZDegrees(degreesZ);
        return go;
    }

    public static GameObject Scaled(this GameObject go, float s)
    {
        go.transform.localScale = new Vector3(s, s, 1);
        return go;
    }

    public static GameObject Tagged(this GameObject go, string tag)
    {
        go.tag = tag;
        return go;
    }

    public static GameObject OnLayer(this GameObject go, int layer)
    {
        go.layer = layer;
        return go;
    }

    public static GameObject Inactive(this GameObject go)
    {
        go.SetActive(false);
        return go;
    }

    /// <summary>Creates a child and lets <paramref name="build"/> fill it; returns the parent.</summary>
    public static GameObject Child(this GameObject go, string name, Action<GameObject>? build = null)
    {
        var child = new GameObject(name, go.transform);
        build?.Invoke(child);
        return go;
    }

    /// <summary>Creates a child and returns it.</summary>
    public static GameObject NewChild(this GameObject go, string name) => new(name, go.transform);

    /// <summary>Makes the object an interface rectangle: anchor (fractions of the parent), position, size, pivot.</summary>
    public static RectTransform Rect(this GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMinRaw = anchor;
        rt.anchorMaxRaw = anchor;
        rt.pivotRaw = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDeltaRaw = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
