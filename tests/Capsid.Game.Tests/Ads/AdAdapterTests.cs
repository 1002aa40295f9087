using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;

namespace Capsid.Game.Tests.Ads;

/// <summary>The adapters against a network that records every call made to it.</summary>
public class AdAdapterTests : AdsTest
{
    private sealed class RecordingNetwork : IAdNetwork
    {
        public bool interstitialReady;
        public bool bannerReady;
        public readonly List<string> calls = new();
        public Action<AdEventKind, AdError>? interstitialHandler;
        public Action<AdEventKind, AdError>? bannerHandler;

        public void SetConsent(bool consent) => calls.Add("consent " + consent);
        public void Init() => calls.Add("init");
        public bool IsInterstitialReady() { calls.Add("interstitial ready?"); return interstitialReady; }
        public void ShowInterstitial() => calls.Add("show interstitial");
        public bool IsBannerReady() { calls.Add("banner ready?"); return bannerReady; }
        public void DisplayBanner(int alignment) => calls.Add("show banner " + alignment);
        public void DismissBanner() => calls.Add("dismiss banner");
        public void SetInterstitialCallback(Action<AdEventKind, AdError> handler) { calls.Add("interstitial handler"); interstitialHandler = handler; }
        public void SetBannerCallback(Action<AdEventKind, AdError> handler) { calls.Add("banner handler"); bannerHandler = handler; }
    }

    private readonly RecordingNetwork network = new();

    public AdAdapterTests() => AdNetwork.Sdk = network;

    [Fact]
    public void Only_the_first_initializer_of_the_run_initialises_without_consent()
    {
        LoadScene("Menu", _ => new GameObject("Ads").AddComponent<AdSdkInitializer>());
        Loop.Step(1f / 60f);
        LoadScene("Game", _ => new GameObject("Ads").AddComponent<AdSdkInitializer>());
        Loop.Step(1f / 60f);

        Assert.Equal(new[] { "consent False", "init" }, network.calls);
        Assert.True(AdSdkInitializer.initialized);
        Assert.Single(Lines(), l => l == "Ad SDK initialized");
    }

    [Theory]
    [InlineData("Interstitial")]
    [InlineData("NoSkipInterstitial")]
    [InlineData("")]
    public void Either_placement_shows_the_one_interstitial_then_registers_the_handler(string placement)
    {
        network.interstitialReady = true;
        var shower = new InterstitialAdShower();
        Assert.True(shower.IsReady(placement));
        network.calls.Clear();

        Assert.True(shower.TryShow(placement));
        Assert.Equal(new[] { "interstitial ready?", "show interstitial", "interstitial handler" }, network.calls);
    }

    [Fact]
    public void Nothing_loaded_means_no_show_and_a_log_line()
    {
        var shower = new InterstitialAdShower();
        Assert.False(shower.TryShow("Interstitial"));
        Assert.Equal(new[] { "interstitial ready?" }, network.calls);
        Assert.Contains("Interstitial has not been cached yet", Lines());
    }

    [Fact]
    public void The_handlers_log_each_event_and_one_line_more_for_errors_openings_and_closings()
    {
        network.interstitialReady = true;
        new InterstitialAdShower().TryShow("Interstitial");
        var handler = network.interstitialHandler!;
        handler(AdEventKind.Opened, AdError.None);
        handler(AdEventKind.Error, new AdError(3, "no fill"));
        handler(AdEventKind.Rewarded, AdError.None);
        handler(AdEventKind.Closed, AdError.None);

        Assert.Equal(new[]
        {
            "Interstitial event: Opened", "Interstitial has been shown",
            "Interstitial event: Error\nerror 3: no fill", "Interstitial error: error 3: no fill",
            "Interstitial event: Rewarded",
            "Interstitial event: Closed", "Interstitial has been closed",
        }, Lines());

        // One handler, made once, registered again on the next show.
        new InterstitialAdShower().TryShow("Interstitial");
        Assert.Same(handler, network.interstitialHandler);
    }

    [Fact]
    public void The_banner_shower_checks_every_half_second_until_a_banner_is_loaded_then_shows_it_once_at_the_top()
    {
        LoadScene("Menu", _ => new GameObject("Ads").AddComponent<BannerShower>());
        Loop.RunSeconds(1.25f);
        // First frame, 0.5 s, 1 s.
        Assert.Equal(3, network.calls.Count(c => c == "banner ready?"));

        network.bannerReady = true;
        Loop.RunSeconds(3);
        int alignment = BannerAlignment.Top | BannerAlignment.HorizontalCenter;
        Assert.Equal(10, alignment);
        Assert.Equal(new[] { "banner ready?", "banner ready?", "show banner 10", "banner handler" }, network.calls.Skip(3));
    }

    [Fact]
    public void Showing_without_a_banner_only_logs_and_switching_the_shower_off_dismisses()
    {
        LoadScene("Menu", _ => new GameObject("Ads").AddComponent<BannerShower>());
        var shower = GameObject.FindObjectOfType<BannerShower>()!;
        network.calls.Clear();
        shower.ShowBanner();
        Assert.Equal(new[] { "banner ready?" }, network.calls);
        Assert.Contains("Banner has not been cached yet", Lines());

        network.calls.Clear();
        LoadScene("Game", _ => { });
        Assert.Equal(new[] { "dismiss banner" }, network.calls);
    }

    [Theory]
    [InlineData(0, 3f, new float[] { 0 })]
    [InlineData(4, 3f, new float[] { 0, 3, 6, 9, 12 })]
    [InlineData(2, 0.5f, new float[] { 0, 0.5f, 1 })]
    public void The_hide_repeater_dismisses_at_once_then_times_more_each_interval(int times, float interval, float[] at)
    {
        var dismissedAt = new List<float>();
        LoadScene("Game", _ => new GameObject("Ads").AddComponent<BannerHideRepeater>(r => { r.times = times; r.interval = interval; }));
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            int before = network.calls.Count(c => c == "dismiss banner");
            Loop.Step(1f / 60f);
            if (network.calls.Count(c => c == "dismiss banner") > before) dismissedAt.Add(frame / 60f);
        }
        Assert.Equal(at.Length, dismissedAt.Count);
        for (int i = 0; i < at.Length; i++) Assert.Equal(at[i], dismissedAt[i], 0.05f);
        Assert.Equal(at.Length, network.calls.Count(c => c == "banner handler"));
    }
}
