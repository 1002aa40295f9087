using Capsid.Game.Online;
using Xunit;

namespace Capsid.Game.Tests.Online;

public class DailySeedTests
{
    // Pinned: the server and older game builds must keep agreeing on a day's seed.
    [Fact]
    public void A_day_has_the_published_seed_and_the_next_day_another()
    {
        Assert.Equal(200333495, DailySeed.For(new DateOnly(2027, 1, 2)));
        Assert.NotEqual(DailySeed.For(new DateOnly(2027, 1, 2)), DailySeed.For(new DateOnly(2027, 1, 3)));
    }
}
