using System.Collections;
using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.Ads;

/// <summary>Ticks the interstitial countdown once per game start, a little after the scene began, and clears the
/// input method's reading state after an ad, so a touch begun before it does not carry on after it.</summary>
public class GameAdsManager : Component
{
    public InterstitialWithCounter? interstitial;
    public float delay;
    public bool active = true;

    protected override void Start()
    {
        if (interstitial == null) return;
        if (active) StartCoroutine(TickAfterDelay());
        interstitial.OnShowAd += OnShowAd;
    }

    private IEnumerator TickAfterDelay()
    {
        yield return new WaitForSeconds(delay);
        interstitial!.CountdownTick();
    }

    private void OnShowAd() => scene?.Find<InputHub>()?.inputMethod?.ResetRead();
}
