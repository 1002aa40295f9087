using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Core;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Ads;

/// <summary>Whatever an earlier test left of the ad network, the next one starts from a network not yet
/// initialised, whatever order the tests run in.</summary>
public class AdRunResetTests : GameTest
{
    private sealed class NextTest : GameTest
    {
        public IEnumerable<string> Lines => Logged.Select(l => l.text);
    }

    private static LocalAdNetwork StartAGame()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        Loop.RunFrames(30);
        return (LocalAdNetwork)AdNetwork.Sdk;
    }

    [Fact]
    public void A_test_after_one_that_started_the_ad_network_starts_it_anew()
    {
        var first = StartAGame();
        Assert.True(first.Initialized);
        Assert.True(AdSdkInitializer.initialized);
        var pacing = SceneManager.Find<InterstitialWithCounter>();
        Assert.NotNull(pacing);
        Dispose();

        using var next = new NextTest();
        var second = StartAGame();
        Assert.NotSame(first, second);
        Assert.Equal(1, second.InitCount);
        Assert.Contains("Ad SDK initialized", next.Lines);
        Assert.NotNull(SceneManager.Find<InterstitialWithCounter>());
        Assert.NotSame(pacing, SceneManager.Find<InterstitialWithCounter>());
    }
}
