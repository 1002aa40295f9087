namespace Capsid.Engine;

/// <summary>A set of the 32 object layers as bits, plus the project's layer names.</summary>
public readonly record struct LayerMask(int value)
{
    public const int LayerCount = 32;
    private static readonly string?[] names = new string?[LayerCount];

    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < LayerCount && (value & (1 << layer)) != 0;

    public static void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        Physics2D.EnsureWorld();
        names[layer] = name;
    }

    public static string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] ?? (layer == 0 ? "Default" : "") : "";

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < LayerCount; i++) if (LayerToName(i) == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int FromLayers(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) { CheckLayer(l); mask |= 1 << l; }
        return mask;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    internal static void ResetNames() => Array.Clear(names);
}
