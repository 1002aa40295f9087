using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Ads.MediationIntegration;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's ads: the network set-up, the banner kept away during play, and the interstitial
/// countdown ticked a moment after the game starts.</summary>
public static class GameAds
{
    /// <summary>Seconds of game time before the countdown ticks, so the field is on screen first.</summary>
    public const float TickDelay = 1f;

    public static void Build(Scene scene)
    {
        var ads = new GameObject("Ads")
            .With<AdSdkInitializer>()
            .With<BannerHideRepeater>(r => { r.interval = 3; r.times = 4; });
        var interstitial = ads.AddComponent<InterstitialWithCounterPrefs>(i =>
        {
            i.firstCountDown = 4;
            i.countdownRandomMin = 2;
            i.countdownRandomMax = 4;
            i.noSkipCountdownMax = 6;
        });
        ads.AddComponent<GameAdsManager>(m =>
        {
            m.interstitial = interstitial;
            m.delay = TickDelay;
            m.active = true;
        });
    }
}
