namespace Capsid.Desktop.Window;

/// <summary>What drawing costs this machine: each drawn frame's time (per million pixels, when told), kept as a
/// histogram (no allocation per frame), and what its busiest frames reach: the automatic render scale's measure.</summary>
public sealed class DrawCostMeter
{
    private const float Step = 0.25f;
    private readonly int[] bins = new int[400];

    public int Count { get; private set; }

    /// <summary>A frame that took <paramref name="milliseconds"/>.</summary>
    public void Add(double milliseconds) => Add(milliseconds, 1);

    /// <summary>Starts a new stretch.</summary>
    public void Clear()
    {
        Array.Clear(bins);
        Count = 0;
    }

    /// <summary>A frame that took <paramref name="milliseconds"/> to draw <paramref name="megapixels"/> million pixels.</summary>
    public void Add(double milliseconds, double megapixels)
    {
        if (!(megapixels > 0) || !(milliseconds >= 0)) return;
        int bin = (int)Math.Min(bins.Length - 1, milliseconds / megapixels / Step);
        bins[bin]++;
        Count++;
    }

    /// <summary>The cost the busiest frames reach: what all but the slowest <paramref name="share"/> of frames stay
    /// under, in milliseconds per million pixels; null before <paramref name="fewest"/> frames were drawn.</summary>
    public float? Busiest(double share = 0.02, int fewest = 300)
    {
        if (Count < fewest) return null;
        int over = (int)(Count * share), seen = 0;
        for (int b = bins.Length - 1; b >= 0; b--)
        {
            seen += bins[b];
            if (seen > over) return (b + 1) * Step;
        }
        return Step;
    }
}
