using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>Shows the network's interstitial. The network has one interstitial, so both placements show it;
/// they differ only in how the pacing counts them.</summary>
public class InterstitialAdShower : IInterstitialAdShower
{
    private static Action<AdEventKind, AdError>? handler;

    // Made with the scene: the first ad shows in the middle of a game.
    public InterstitialAdShower() => handler ??= AdEventLog.Handler("Interstitial");

    public bool IsReady(string id) => AdNetwork.Sdk.IsInterstitialReady();

    public bool TryShow(string id) => ShowInterstitial();

    public bool ShowInterstitial()
    {
        if (!AdNetwork.Sdk.IsInterstitialReady())
        {
            Log.Info("Interstitial has not been cached yet");
            return false;
        }
        AdNetwork.Sdk.ShowInterstitial();
        SetDelegate();
        return true;
    }

    public void SetDelegate() => AdNetwork.Sdk.SetInterstitialCallback(handler ??= AdEventLog.Handler("Interstitial"));
}
