namespace Capsid.Game.Settings;

/// <summary>The resolution the game world is drawn at, as a share of the view's side, and the first guess of the
/// automatic choice before anything was measured (see <see cref="AutoRenderScale"/>): a software renderer pays for
/// every pixel it shades. The interface is drawn at the window's size whatever the scale.</summary>
public static class RenderScaleChoice
{
    /// <summary>The scales offered, in per cent, largest first.</summary>
    public static readonly int[] Percents = [100, 75, 50];

    /// <summary>The time a frame may take, in milliseconds.</summary>
    public const float FrameBudget = 1000f / 60;

    /// <summary>The cost per million pixels assumed before anything was measured: a software renderer on a
    /// laptop's few cores.</summary>
    public const float FirstGuessCost = 8;

    /// <summary>The offered scale nearest below <paramref name="scale"/> (0.5 at least).</summary>
    public static float Snap(float scale) => scale >= 0.995f ? 1 : scale >= 0.745f ? 0.75f : 0.5f;

    /// <summary>The scale to draw at: the player's <paramref name="chosenPercent"/> when set; else 1 with a GPU,
    /// and under a software renderer the largest offered scale at which a view of <paramref name="viewWidth"/> by
    /// <paramref name="viewHeight"/> pixels costs at most <see cref="FrameBudget"/>, at <paramref name="cost"/>
    /// milliseconds per million pixels (<see cref="FirstGuessCost"/> unless told).</summary>
    public static float For(int? chosenPercent, bool softwareRenderer, int viewWidth, int viewHeight, float? cost)
    {
        if (chosenPercent is int p) return Snap(p / 100f);
        if (!softwareRenderer) return 1;
        double megapixels = Math.Max(1, viewWidth) * (double)Math.Max(1, viewHeight) / 1e6;
        double perMegapixel = cost ?? FirstGuessCost;
        foreach (int percent in Percents)
        {
            float s = percent / 100f;
            if (perMegapixel * megapixels * s * s <= FrameBudget) return s;
        }
        return Percents[^1] / 100f;
    }
}

/// <summary>The automatic render scale under a software renderer, found on this machine by trying: after each stretch
/// of drawn frames the time its busiest ones took decides. A larger scale seen to draw no slower is gone back to
/// (scaling up costs a copy of every changed pixel, which can cost what drawing fewer saved). Over a frame's time,
/// the nearest scale not yet tried is tried, smaller first; once all were, the fastest one seen stays. Well under a
/// frame's time, a larger scale not yet tried is tried.</summary>
public sealed class AutoRenderScale
{
    private readonly float[] busiest = new float[RenderScaleChoice.Percents.Length];
    private int index;

    /// <summary>Starts at <paramref name="percent"/> (the last run's, or the first guess).</summary>
    public AutoRenderScale(int percent)
    {
        Array.Fill(busiest, float.NaN);
        index = Math.Max(0, Array.IndexOf(RenderScaleChoice.Percents, percent));
    }

    public int Percent => RenderScaleChoice.Percents[index];
    public float Scale => Percent / 100f;

    /// <summary>A stretch at the current scale drew its busiest frames in <paramref name="milliseconds"/>.</summary>
    public void Observe(float milliseconds)
    {
        if (!float.IsFinite(milliseconds) || milliseconds < 0) return;
        busiest[index] = milliseconds;
        for (int i = 0; i < index; i++)
            if (busiest[i] <= milliseconds) { index = i; return; }
        if (milliseconds <= RenderScaleChoice.FrameBudget)
        {
            if (index > 0 && float.IsNaN(busiest[index - 1]) && milliseconds < RenderScaleChoice.FrameBudget / 2) index--;
            return;
        }
        for (int i = index + 1; i < busiest.Length; i++)
            if (float.IsNaN(busiest[i])) { index = i; return; }
        for (int i = index - 1; i >= 0; i--)
            if (float.IsNaN(busiest[i])) { index = i; return; }
        int fastest = 0;
        for (int i = 1; i < busiest.Length; i++)
            if (busiest[i] < busiest[fastest]) fastest = i;
        index = fastest;
    }
}
