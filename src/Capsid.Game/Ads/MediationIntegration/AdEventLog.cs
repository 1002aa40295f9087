using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>The network's events only go to the log.</summary>
internal static class AdEventLog
{
    /// <summary>A handler that logs each event of the ad named <paramref name="ad"/> ("Interstitial", "Banner").</summary>
    public static Action<AdEventKind, AdError> Handler(string ad) => (kind, error) =>
    {
        // An event without an error is one line, not one followed by "no error".
        Log.Info(ad + " event: " + kind + (error.Code == 0 && error.Message.Length == 0 ? "" : "\n" + error));
        switch (kind)
        {
            case AdEventKind.Error: Log.Info(ad + " error: " + error); break;
            case AdEventKind.Opened: Log.Info(ad + " has been shown"); break;
            case AdEventKind.Closed: Log.Info(ad + " has been closed"); break;
        }
    };
}
