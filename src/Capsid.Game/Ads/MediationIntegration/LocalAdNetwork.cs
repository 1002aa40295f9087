using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>The advertising network as the game ships it: offline house ads. "Loading" is a short wait of real
/// time; the interstitial is a tip card that can be closed after a moment, the banner a thin strip. No network,
/// nothing tracked. Events reach their handlers at the end of the frame, as a real network calls back later.</summary>
public sealed class LocalAdNetwork : IAdNetwork, IEngineSystem
{
    private static readonly string[] Tips =
    {
        "The DNA gun turns bacteria\ninto allies that fight for you.",
        "Allies still alive when the game\nends are added to your score.",
        "Pick up a shield fix to repair\nbroken shield parts, for points.",
    };

    public float interstitialLoadSeconds = 0.5f;
    public float bannerLoadSeconds = 1f;
    public float closeButtonDelay = 2f;

    // Events come in play (an ad shown a second into a game, then closed): room for a few from the start.
    private readonly List<(bool interstitial, AdEventKind kind, AdError error)> pending = new(8);
    private readonly string[] closeHints;
    // Read with the network: the first error-free event comes in the middle of a game, and reading it then would
    // make it then.
    private readonly AdError noError = AdError.None;
    private Action<AdEventKind, AdError>? interstitialHandler;
    private Action<AdEventKind, AdError>? bannerHandler;
    private LocalAdViews? views;
    private float interstitialLoadIn = -1;
    private float bannerLoadIn = -1;
    private bool interstitialLoaded;
    private bool bannerLoaded;
    private float shownFor;
    private int secondsLeftShown;
    private float timeScaleBefore = 1;
    private int tipIndex;

    public LocalAdNetwork()
    {
        closeHints = new string[10];
        for (int i = 0; i < closeHints.Length; i++) closeHints[i] = "Close in " + i;
    }

    public bool Consent { get; private set; }
    public bool Initialized { get; private set; }
    public int InitCount { get; private set; }
    public bool InterstitialShowing { get; private set; }
    public bool BannerShowing { get; private set; }
    public int BannerAlignmentShown { get; private set; }

    /// <summary>The card's close button, once it may be pressed.</summary>
    public bool CanClose => InterstitialShowing && views != null && views.closeButton.gameObject.activeSelf;

    internal LocalAdViews? Views => views;

    public void SetConsent(bool consent)
    {
        EnsureRunning();
        Consent = consent;
    }

    public void Init()
    {
        EnsureRunning();
        if (Initialized) return;
        Initialized = true;
        InitCount++;
        EnsureViews();
        interstitialLoadIn = interstitialLoadSeconds;
        bannerLoadIn = bannerLoadSeconds;
    }

    public bool IsInterstitialReady() => interstitialLoaded;

    public void ShowInterstitial()
    {
        EnsureRunning();
        if (!interstitialLoaded || InterstitialShowing)
        {
            pending.Add((true, AdEventKind.Error, new AdError(1, "No interstitial loaded")));
            return;
        }
        interstitialLoaded = false;
        InterstitialShowing = true;
        shownFor = 0;
        secondsLeftShown = -1;
        EnsureViews().ShowCard(tipIndex);
        tipIndex = (tipIndex + 1) % Tips.Length;
        UpdateCloseCountdown();
        // A full-screen ad holds the game, as it would on a phone where the ad takes over the screen.
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0;
        pending.Add((true, AdEventKind.Opened, noError));
    }

    /// <summary>What the card's close button does.</summary>
    public void CloseInterstitial()
    {
        if (!InterstitialShowing) return;
        InterstitialShowing = false;
        views?.HideCard();
        // Something else may have taken over the time scale meanwhile (a pause); then it stays.
        if (Time.timeScale == 0) Time.timeScale = timeScaleBefore;
        interstitialLoadIn = interstitialLoadSeconds;
        pending.Add((true, AdEventKind.Closed, noError));
    }

    public bool IsBannerReady() => bannerLoaded;

    public void DisplayBanner(int alignment)
    {
        EnsureRunning();
        if (!bannerLoaded)
        {
            pending.Add((false, AdEventKind.Error, new AdError(1, "No banner loaded")));
            return;
        }
        EnsureViews().ShowBanner(alignment);
        BannerAlignmentShown = alignment;
        if (BannerShowing) return;
        BannerShowing = true;
        pending.Add((false, AdEventKind.Opened, noError));
    }

    public void DismissBanner()
    {
        EnsureRunning();
        if (!BannerShowing) return;
        BannerShowing = false;
        views?.HideBanner();
        pending.Add((false, AdEventKind.Closed, noError));
    }

    public void SetInterstitialCallback(Action<AdEventKind, AdError> handler) => interstitialHandler = handler;

    public void SetBannerCallback(Action<AdEventKind, AdError> handler) => bannerHandler = handler;

    void IEngineSystem.FrameEnd()
    {
        float dt = Time.unscaledDeltaTime;
        if (Tick(ref interstitialLoadIn, dt)) interstitialLoaded = true;
        if (Tick(ref bannerLoadIn, dt)) bannerLoaded = true;
        if (InterstitialShowing)
        {
            shownFor += dt;
            UpdateCloseCountdown();
        }
        Deliver();
    }

    void IEngineSystem.Reset()
    {
        pending.Clear();
        interstitialHandler = null;
        bannerHandler = null;
        views = null;
        interstitialLoadIn = bannerLoadIn = -1;
        interstitialLoaded = bannerLoaded = false;
        InterstitialShowing = BannerShowing = false;
        Initialized = false;
        Consent = false;
        InitCount = 0;
        tipIndex = 0;
    }

    private static bool Tick(ref float left, float dt)
    {
        if (left < 0) return false;
        left -= dt;
        if (left > 0) return false;
        left = -1;
        return true;
    }

    private void UpdateCloseCountdown()
    {
        int left = (int)MathF.Ceiling(closeButtonDelay - shownFor);
        if (left < 0) left = 0;
        if (left == secondsLeftShown) return;
        secondsLeftShown = left;
        views?.SetCloseCountdown(left, closeHints[Math.Min(left, closeHints.Length - 1)]);
    }

    private void Deliver()
    {
        // Handlers may cause new events; those wait for the next frame.
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var (interstitial, kind, error) = pending[i];
            (interstitial ? interstitialHandler : bannerHandler)?.Invoke(kind, error);
        }
        pending.RemoveRange(0, count);
    }

    private void EnsureRunning() => Loop.AddSystem(this);

    private LocalAdViews EnsureViews()
    {
        if (views == null || !views.root.Exists()) views = new LocalAdViews(CloseInterstitial, Tips);
        return views;
    }
}
