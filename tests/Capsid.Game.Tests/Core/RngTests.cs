using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Core;

public class RngTests : GameTest
{
    private int nextDraw;

    public RngTests() => Rng.intDraw = (_, _) => nextDraw;

    public override void Dispose()
    {
        Rng.intDraw = null;
        Rng.debug = false;
        base.Dispose();
    }

    private int ChancesAt(int draw, params int[] chances)
    {
        nextDraw = draw;
        return Rng.ChancesInHundred(chances);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(30, 0)]
    [InlineData(31, 1)]
    [InlineData(50, 1)]
    [InlineData(51, -1)]
    [InlineData(100, -1)]
    public void Chances_are_consecutive_slices_and_the_rest_is_no_choice(int draw, int expected)
    {
        Assert.Equal(expected, ChancesAt(draw, 30, 20));
        Assert.Empty(Logged);
    }

    [Fact]
    public void Empty_slices_are_never_chosen()
    {
        for (int r = 1; r <= 100; r++)
        {
            Assert.Equal(1, ChancesAt(r, 0, 100));
            Assert.Equal(-1, ChancesAt(r));
        }
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(61, 1)]
    [InlineData(100, 1)]
    public void Over_a_hundred_warns_and_still_picks(int draw, int expected)
    {
        Assert.Equal(expected, ChancesAt(draw, 60, 60));
        Assert.Equal((LogLevel.Warning, "Chances bigger than 100%"), Assert.Single(Logged));
    }

    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(99, 100, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(100, 101, true)]
    [InlineData(49, 50, true)]
    [InlineData(50, 50, false)]
    public void A_chance_comes_true_when_the_draw_is_strictly_below_it(int draw, int chance, bool expected)
    {
        nextDraw = draw;
        Assert.Equal(expected, Rng.ChanceInHundred(chance));
    }

    [Fact]
    public void Draws_are_one_to_a_hundred_and_list_indices_from_zero()
    {
        var asked = new List<(int, int)>();
        Rng.intDraw = (min, max) => { asked.Add((min, max)); return min; };
        Rng.ChanceInHundred(50);
        Rng.ChancesInHundred(new[] { 100 });
        Assert.Equal("b", Rng.ChooseInList(new[] { "a", "b", "c" }, new[] { 0, 100, 0 }));
        Assert.Equal("a", Rng.ChooseInList(new List<string> { "a", "b", "c" }));
        Assert.Equal(new[] { (1, 101), (1, 101), (1, 101), (0, 3) }, asked);
    }

    [Fact]
    public void Choosing_by_chances_needs_one_chance_per_element_adding_up_to_a_hundred()
    {
        var two = new[] { "a", "b" };
        Assert.Equal("Chances sum bigger than 100", Assert.Throws<ArgumentException>(() => Rng.ChooseInList(two, new[] { 50, 40 })).Message);
        Assert.Equal("Chances sum bigger than 100", Assert.Throws<ArgumentException>(() => Rng.ChooseInList(two, new[] { 50, 60 })).Message);
        Assert.Equal("Chances sum bigger than 100", Assert.Throws<ArgumentException>(() => Rng.ChooseInList(Array.Empty<string>(), Array.Empty<int>())).Message);
        Assert.Equal("List and Chances with different size",
            Assert.Throws<ArgumentException>(() => Rng.ChooseInList(new[] { "a", "b", "c" }, new[] { 50, 50 })).Message);
        Assert.Throws<ArgumentException>(() => Rng.ChooseInList(Array.Empty<string>()));

        nextDraw = 51;
        Assert.Equal("b", Rng.ChooseInList(two, new[] { 50, 50 }));
    }

    [Fact]
    public void Debug_lines_name_the_operation_and_the_draw()
    {
        Rng.debug = true;
        nextDraw = 42;
        Rng.ChanceInHundred(-5);
        Rng.ChancesInHundred(new[] { 30, 20 });
        Rng.ChooseInList(new[] { EnemyKind.A, EnemyKind.B }, new[] { 40, 60 });
        Assert.Equal(new[]
        {
            (LogLevel.Info, "<color=blue>Rng</color> <color=green>ChanceInHundred</color>: chance: -5; rand: 42"),
            (LogLevel.Info, "<color=blue>Rng</color> <color=green>ChancesInHundred</color>: options: 2; rand: 42; choice: 1"),
            (LogLevel.Info, "<color=blue>Rng</color> <color=green>ChancesInHundred</color>: options: 2; rand: 42; choice: 1"),
        }, Logged);
    }

    private enum EnemyKind { A, B }

    [Fact]
    public void Coin_and_uniform_picks_come_from_the_process_wide_source()
    {
        Rng.intDraw = null;
        RandomSource.Seed(1234);
        int heads = 0;
        var seen = new int[3];
        for (int i = 0; i < 2000; i++)
        {
            if (Rng.Coin()) heads++;
            seen[Rng.ChooseInList(new[] { 0, 1, 2 })]++;
        }
        Assert.InRange(heads, 900, 1100);
        Assert.All(seen, n => Assert.InRange(n, 550, 780));

        RandomSource.Seed(99);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.ChancesInHundred(new[] { 50 })).ToArray();
        RandomSource.Seed(99);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rng.ChancesInHundred(new[] { 50 })));
    }
}
