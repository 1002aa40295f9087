namespace Capsid.Game.Ads;

/// <summary>What the pacing needs from an ad network: a full-screen ad for a placement.</summary>
public interface IInterstitialAdShower
{
    /// <summary>Whether an interstitial can be shown now.</summary>
    bool IsReady(string id);

    /// <summary>Shows an interstitial for the placement if one is ready; true when one was shown.</summary>
    bool TryShow(string id);
}
