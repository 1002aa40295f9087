using System.Collections;
using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>Dismisses the banner at once and a few more times after, so a banner the network shows late is
/// removed again.</summary>
public class BannerHideRepeater : Component
{
    private static Action<AdEventKind, AdError>? handler;

    public float interval = 3;
    public int times = 4;

    protected override void Start() => StartCoroutine(HideRepeatedly());

    private IEnumerator HideRepeatedly()
    {
        HideBanner();
        for (int i = 0; i < times; i++)
        {
            yield return new WaitForSeconds(interval);
            HideBanner();
        }
    }

    public void HideBanner()
    {
        AdNetwork.Sdk.DismissBanner();
        AdNetwork.Sdk.SetBannerCallback(handler ??= AdEventLog.Handler("Banner"));
    }
}
