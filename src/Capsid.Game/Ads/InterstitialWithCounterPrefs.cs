using Capsid.Game.Core;

namespace Capsid.Game.Ads;

/// <summary>The interstitial countdown kept in the preferences store, so it survives restarts of the app.</summary>
public class InterstitialWithCounterPrefs : InterstitialWithCounter
{
    private PrefKey countdownKey = PrefKey.InterstitialOnGameStart;
    private PrefKey noSkipCountdownKey = PrefKey.NoSkipInterstitialCounter;

    public void SetKeys(PrefKey countdown, PrefKey noSkipCountdown)
    {
        countdownKey = countdown;
        noSkipCountdownKey = noSkipCountdown;
    }

    protected override int LoadCountdown() => PrefsManager.HasKey(countdownKey) ? PrefsManager.GetInt(countdownKey) : -1;

    protected override void SaveCountdown(int countToSave) => PrefsManager.SetInt(countdownKey, countToSave);

    protected override int LoadNoSkipCountdown() =>
        PrefsManager.HasKey(noSkipCountdownKey) ? PrefsManager.GetInt(noSkipCountdownKey) : -1;

    protected override void SaveNoSkipCountdown(int countToSave) => PrefsManager.SetInt(noSkipCountdownKey, countToSave);
}
