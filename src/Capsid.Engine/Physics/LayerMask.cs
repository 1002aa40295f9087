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
