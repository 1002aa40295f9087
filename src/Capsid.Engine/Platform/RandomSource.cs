namespace Capsid.Engine;

/// <summary>The process-wide uniform random source. It is always seeded: with the seed it was given (tests,
/// --seed, a replay) or with a fresh one from the clock seam. Its state is the seed and the number of draws
/// since, which is what a recorded game's state hash holds.</summary>
public static class RandomSource
{
    private static Random random = new(0);

    static RandomSource() => Seed(Clock.FreshSeed());

    /// <summary>The seed of the current sequence.</summary>
    public static int CurrentSeed { get; private set; }
    /// <summary>How many draws were taken since the last seeding.</summary>
    public static long Draws { get; private set; }

    public static void Seed(int seed)
    {
        random = new Random(seed);
        CurrentSeed = seed;
        Draws = 0;
    }

    public static void Unseed() => Seed(Clock.FreshSeed());

    /// <summary>A new seed drawn from this source: a seeded run hands each game a seed of its own.</summary>
    public static int NextSeed()
    {
        Draws++;
        return random.Next(int.MinValue, int.MaxValue);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value
    {
        get
        {
            Draws++;
            return (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
        }
    }

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        Draws++;
        return random.Next(min, maxExclusive);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;
}
