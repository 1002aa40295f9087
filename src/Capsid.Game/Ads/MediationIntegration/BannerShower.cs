using System.Collections;
using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>Shows the banner as soon as the network has one, and takes it away when switched off.</summary>
public class BannerShower : Component
{
    private static Action<AdEventKind, AdError>? handler;

    private float checkBannerTick = 0.5f;

    public float CheckBannerTick { get => checkBannerTick; set => checkBannerTick = value; }

    protected override void Start() => StartCoroutine(ShowWhenLoaded());

    private IEnumerator ShowWhenLoaded()
    {
        while (!AdNetwork.Sdk.IsBannerReady()) yield return new WaitForSeconds(checkBannerTick);
        ShowBanner();
    }

    public void ShowBanner()
    {
        if (!AdNetwork.Sdk.IsBannerReady())
        {
            Log.Info("Banner has not been cached yet");
            return;
        }
        AdNetwork.Sdk.DisplayBanner(BannerAlignment.Top | BannerAlignment.HorizontalCenter);
        AdNetwork.Sdk.SetBannerCallback(handler ??= AdEventLog.Handler("Banner"));
    }

    protected override void OnDisable() => AdNetwork.Sdk.DismissBanner();
}
