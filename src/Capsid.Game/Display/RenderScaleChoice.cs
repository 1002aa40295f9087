namespace Capsid.Game.Display;

/// <summary>The resolution the game world is drawn at, as a share of the view's side, and the automatic choice: a
/// software renderer pays for every pixel it shades, so on one the world is drawn at the largest scale whose
/// busiest frame still fits a 60 Hz frame, by what the last run measured. The interface is drawn at the window's
/// size whatever the scale.</summary>
public static class RenderScaleChoice
{
    /// <summary>The scales offered, in per cent, largest first.</summary>
    public static readonly int[] Percents = [100, 75, 50];

    /// <summary>The time a frame may take, in milliseconds.</summary>
    public const float FrameBudget = 1000f / 60;

    /// <summary>The cost per million pixels assumed before a run has measured one: a software renderer on a
    /// laptop's few cores.</summary>
    public const float FirstGuessCost = 8;

    /// <summary>The offered scale nearest below <paramref name="scale"/> (0.5 at least).</summary>
    public static float Snap(float scale) => scale >= 0.995f ? 1 : scale >= 0.745f ? 0.75f : 0.5f;

    /// <summary>The scale to draw at: the player's <paramref name="chosenPercent"/> when set; else 1 with a GPU,
    /// and under a software renderer the largest offered scale at which a view of <paramref name="viewWidth"/> by
    /// <paramref name="viewHeight"/> pixels costs at most <see cref="FrameBudget"/>, at <paramref name="cost"/>
    /// milliseconds per million pixels (the last run's busiest frames, or <see cref="FirstGuessCost"/>).</summary>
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
