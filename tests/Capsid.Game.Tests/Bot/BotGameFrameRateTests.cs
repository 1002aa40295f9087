using Capsid.Engine;
using Capsid.Game.Bot;

namespace Capsid.Game.Tests.Bot;

/// <summary>Four minutes of the bot's demo loop at steady frame rates from 10 to 144 a second, and at 60 with a hitch of 100 ms every
/// ten seconds: whatever the frames, every shot and bacterium goes back to its pool, so no pool ever grows.</summary>
public class BotGameFrameRateTests : GameTest
{
    public static TheoryData<string> Rates => new("10", "20", "30", "60", "144", "60 with a hitch");

    [Theory]
    [MemberData(nameof(Rates))]
    public void No_pool_grows_in_a_bot_game_at_any_frame_rate(string rate)
    {
        bool hitches = rate.Contains("hitch");
        float dt = 1f / int.Parse(rate.Split(' ')[0]);
        // The demo loop: after a game over the bot starts the next game, so shots fly all along.
        BotGame.Start(1);
        float played = 0, sinceHitch = 0;
        while (played < 4 * 60)
        {
            float frame = hitches && sinceHitch >= 10 ? 0.1f : dt;
            sinceHitch = frame == dt ? sinceHitch + frame : 0;
            Loop.Step(frame);
            played += frame;
        }

        Assert.DoesNotContain(Logged, l => l.text.StartsWith("Pooler expansion"));
        Assert.DoesNotContain(Logged, l => l.text.StartsWith("Pool with tag"));
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
    }
}
