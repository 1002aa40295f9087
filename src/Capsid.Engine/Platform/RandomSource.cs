namespace Capsid.Engine;

/// <summary>The process-wide uniform random source. Unseeded in play; tests and --seed may seed it.</summary>
public static class RandomSource
{
    private static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);
    public static void Unseed() => random = new Random();

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;
}
