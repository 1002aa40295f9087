namespace Capsid.Engine;

/// <summary>The process-wide uniform random source. It is always seeded: with the seed it was given (tests,
/// --seed) or with one drawn once from the clock seam. Its state is the seed and the number of samples taken
/// since, which is what a recorded game starts from and what its state hash holds.</summary>
public static class RandomSource
{
    private static Random random = new(0);

    static RandomSource() => Seed(Clock.FreshSeed());

    /// <summary>The seed of the current sequence.</summary>
    public static int CurrentSeed { get; private set; }
    /// <summary>How many samples were taken since the last seeding (a draw over more than 2^31 values takes two).</summary>
    public static long Draws { get; private set; }

    public static void Seed(int seed)
    {
        random = new Random(seed);
        CurrentSeed = seed;
        Draws = 0;
    }

    public static void Unseed() => Seed(Clock.FreshSeed());

    /// <summary>Puts the source back where it was: seeded with <paramref name="seed"/>, then
    /// <paramref name="draws"/> samples taken (a replay starting its game).</summary>
    public static void Restore(int seed, long draws)
    {
        Seed(seed);
        for (long i = 0; i < draws; i++) random.Next();
        Draws = draws;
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
        Draws += (long)maxExclusive - min > int.MaxValue ? 2 : 1;
        return random.Next(min, maxExclusive);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;
}
