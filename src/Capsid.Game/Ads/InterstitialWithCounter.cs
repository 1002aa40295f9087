using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;
using EngineLog = Capsid.Engine.Log;

namespace Capsid.Game.Ads;

/// <summary>Paces interstitials by a countdown of game starts: when it runs out an ad is shown and the countdown
/// restarts at a small random value; every seventh ad uses the no-skip placement. This base keeps nothing
/// between runs; <see cref="InterstitialWithCounterPrefs"/> stores both counters.</summary>
public class InterstitialWithCounter : Component
{
    private string interstitialID = "Interstitial";
    private string noSkipInterstitialID = "NoSkipInterstitial";
    public int firstCountDown = 4;
    public int countdownRandomMin = 2;
    /// <summary>Exclusive.</summary>
    public int countdownRandomMax = 4;
    public int noSkipCountdownMax = 6;
    private int countdown;
    private int noSkipCountdown;
    private IInterstitialAdShower? interstitialShower;
    public Action? OnShowAd;

    public int Countdown => countdown;

    /// <summary>Placement texts are per object; a scene description sets them here.</summary>
    public void SetPlacements(string interstitial, string noSkipInterstitial)
    {
        interstitialID = interstitial;
        noSkipInterstitialID = noSkipInterstitial;
    }

    /// <summary>Tests put a stand-in network here.</summary>
    internal IInterstitialAdShower? InterstitialShower
    {
        get => interstitialShower;
        set => interstitialShower = value;
    }

    internal int NoSkipCountdown => noSkipCountdown;

    protected override void Awake()
    {
        if (scene!.Find<InterstitialWithCounter>() is { } live && live != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        scene!.Provide<InterstitialWithCounter>(this);
        interstitialShower = new InterstitialAdShower();
    }

    private const string CountdownResetPrefix = "Countdown resetted: ";

    protected override void Start()
    {
        // The reset is logged in play, right after an ad: its lines are made now.
        NumberText.Warm(CountdownResetPrefix, countdownRandomMax);
        countdown = LoadCountdown();
        if (countdown < 0) countdown = firstCountDown;
        noSkipCountdown = LoadNoSkipCountdown();
        if (noSkipCountdown < 0) noSkipCountdown = noSkipCountdownMax;
    }

    protected virtual int LoadCountdown() => -1;
    protected virtual void SaveCountdown(int countToSave) { }
    protected virtual int LoadNoSkipCountdown() => -1;
    protected virtual void SaveNoSkipCountdown(int countToSave) { }

    /// <summary>One game start.</summary>
    public void CountdownTick()
    {
        Log("Countdown Tick");
        countdown--;
        // Formatted only when it is logged: the tick comes in play, a little after each game start.
        if (EngineLog.IsDevelopmentBuild) Log(string.Format("Countdown: {0}", countdown));
        if (countdown < 0)
        {
            Log("Trying to show ad");
            if (ShowAd())
            {
                ResetCountdown();
                OnShowAd?.Invoke();
            }
            else
            {
                // Parked at 0 so the next game start tries again.
                countdown = 0;
                Log("Ad not ready, consider waiting a bit more or going online");
            }
        }
        SaveCountdown(countdown);
    }

    private bool ShowAd()
    {
        bool shown = false;
        if (noSkipCountdown <= 0)
        {
            if (interstitialShower != null && interstitialShower.TryShow(noSkipInterstitialID))
            {
                if (EngineLog.IsDevelopmentBuild) Log("Showind Ad: " + noSkipInterstitialID);
                noSkipCountdown = noSkipCountdownMax;
                shown = true;
            }
        }
        else if (interstitialShower != null && interstitialShower.TryShow(interstitialID))
        {
            if (EngineLog.IsDevelopmentBuild) Log("Showind Ad: " + interstitialID);
            noSkipCountdown--;
            shown = true;
        }
        SaveNoSkipCountdown(noSkipCountdown);
        return shown;
    }

    private void ResetCountdown()
    {
        countdown = RandomSource.Range(countdownRandomMin, countdownRandomMax);
        EngineLog.Info(NumberText.Of(CountdownResetPrefix, countdown));
    }

    private void Log(string message)
    {
        if (EngineLog.IsDevelopmentBuild) EngineLog.Info(message);
    }
}
