using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;

namespace Capsid.Game.Scenes;

/// <summary>The menu's ads: the network set-up and a banner shown once the network has one.</summary>
public static class MenuAds
{
    public static void Build(Scene scene) =>
        new GameObject("Ads")
            .With<AdSdkInitializer>()
            .With<BannerShower>(b => b.CheckBannerTick = 0.5f);
}
