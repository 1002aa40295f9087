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
    private WaitForSeconds? wait;

    protected override void Start() => StartCoroutine(HideRepeatedly());

    private IEnumerator HideRepeatedly()
    {
        HideBanner();
        for (int i = 0; i < times; i++)
        {
            // One wait for every round: it holds only its length.
            if (wait == null || wait.Seconds != interval) wait = new WaitForSeconds(interval);
            yield return wait;
            HideBanner();
        }
    }

    public void HideBanner()
    {
        AdNetwork.Sdk.DismissBanner();
        AdNetwork.Sdk.SetBannerCallback(handler ??= AdEventLog.Handler("Banner"));
    }
}
