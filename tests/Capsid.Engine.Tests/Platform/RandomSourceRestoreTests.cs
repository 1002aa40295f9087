using Capsid.Engine;

namespace Capsid.Engine.Tests.Platform;

/// <summary>The random source can be put back to any point of its sequence from its seed and sample count, as a
/// replay does at the start of its game.</summary>
public class RandomSourceRestoreTests : EngineTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(997)]
    public void Restored_from_its_seed_and_samples_it_goes_on_with_the_same_draws(int before)
    {
        RandomSource.Seed(42);
        // Every kind of draw, the wide one taking two samples.
        for (int i = 0; i < before; i++)
        {
            switch (i % 4)
            {
                case 0: _ = RandomSource.value; break;
                case 1: _ = RandomSource.Range(0, 10); break;
                case 2: _ = RandomSource.Range(int.MinValue, int.MaxValue); break;
                default: _ = RandomSource.Range(-1f, 1f); break;
            }
        }
        var (seed, draws) = (RandomSource.CurrentSeed, RandomSource.Draws);
        var expected = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? RandomSource.Range(int.MinValue, int.MaxValue) : RandomSource.Range(0, 1000)).ToList();

        RandomSource.Seed(7);
        _ = RandomSource.value;
        RandomSource.Restore(seed, draws);

        Assert.Equal(draws, RandomSource.Draws);
        Assert.Equal(expected, Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? RandomSource.Range(int.MinValue, int.MaxValue) : RandomSource.Range(0, 1000)));
    }
}
