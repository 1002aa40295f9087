using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>The network's events only go to the log.</summary>
internal static class AdEventLog
{
    /// <summary>A handler that logs each event of the ad named <paramref name="ad"/> ("Interstitial", "Banner").</summary>
    public static Action<AdEventKind, AdError> Handler(string ad)
    {
        // An ad opens and closes in the middle of play: the lines of events without an error are made here, once.
        var kinds = Enum.GetValues<AdEventKind>();
        var plain = new string[kinds.Length];
        foreach (var k in kinds) plain[(int)k] = ad + " event: " + k;
        string shown = ad + " has been shown", closed = ad + " has been closed";
        return (kind, error) =>
        {
            // An event without an error is one line, not one followed by "no error".
            bool clean = error.Code == 0 && error.Message.Length == 0;
            Log.Info(clean && (uint)kind < (uint)plain.Length ? plain[(int)kind] : ad + " event: " + kind + (clean ? "" : "\n" + error));
            switch (kind)
            {
                case AdEventKind.Error: Log.Info(ad + " error: " + error); break;
                case AdEventKind.Opened: Log.Info(shown); break;
                case AdEventKind.Closed: Log.Info(closed); break;
            }
        };
    }
}
