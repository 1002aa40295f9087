using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Ads;

public class InterstitialPacingTests : AdsTest
{
    private const string Skippable = "Interstitial";
    private const string NoSkip = "NoSkipInterstitial";

    /// <summary>Ready per placement; records every placement it was asked for.</summary>
    private sealed class FakeShower : IInterstitialAdShower
    {
        public bool skippableReady = true;
        public bool noSkipReady = true;
        public readonly List<string> asked = new();

        public bool IsReady(string id) => id == NoSkip ? noSkipReady : skippableReady;

        public bool TryShow(string id)
        {
            asked.Add(id);
            return IsReady(id);
        }
    }

    private readonly FakeShower shower = new();
    private InterstitialWithCounterPrefs pacing = null!;
    private CountingInput input = null!;
    private int gameStarts;

    /// <summary>A fresh game scene reading the stored counters; its manager ticks after half a second.</summary>
    private void StartGame(bool active = true, Action<InterstitialWithCounterPrefs>? configure = null)
    {
        LoadScene("Game" + gameStarts++, _ =>
        {
            input = BuildInputHub();
            var go = new GameObject("Ads");
            pacing = go.AddComponent<InterstitialWithCounterPrefs>(configure ?? (_ => { }));
            go.AddComponent<GameAdsManager>(m => { m.interstitial = pacing; m.delay = 0.5f; m.active = active; });
        });
        pacing.InterstitialShower = shower;
        Loop.RunSeconds(0.6f);
    }

    private static int? Stored(PrefKey key) => PrefsManager.HasKey(key) ? PrefsManager.GetInt(key) : null;

    [Fact]
    public void With_nothing_stored_the_fifth_game_start_shows_the_first_interstitial()
    {
        for (int start = 1; start <= 4; start++)
        {
            StartGame();
            Assert.Equal(4 - start, pacing.Countdown);
            Assert.Equal(4 - start, Stored(PrefKey.InterstitialOnGameStart));
        }
        Assert.Empty(shower.asked);
        Assert.Null(Stored(PrefKey.NoSkipInterstitialCounter));

        StartGame();
        Assert.Equal(new[] { Skippable }, shower.asked);
        Assert.InRange(pacing.Countdown, 2, 3);
        Assert.Equal(pacing.Countdown, Stored(PrefKey.InterstitialOnGameStart));
        Assert.Equal(5, Stored(PrefKey.NoSkipInterstitialCounter));
        Assert.Equal(1, input.resets);
    }

    [Theory]
    // stored countdown, stored no-skip counter (null: none), which placements are ready,
    // then: the placement asked for (null: none), countdown after (-1: drawn from 2..3), no-skip counter stored after
    [InlineData(0, 3, true, true, Skippable, -1, 2)]
    [InlineData(0, null, true, true, Skippable, -1, 5)]
    [InlineData(0, 0, true, true, NoSkip, -1, 6)]
    [InlineData(0, 0, true, false, NoSkip, 0, 0)]
    [InlineData(0, 2, false, true, Skippable, 0, 2)]
    [InlineData(2, 0, true, true, null, 1, 0)]
    [InlineData(-3, null, true, true, null, 3, null)]
    public void One_tick_from_stored_counters(int storedCountdown, int? storedNoSkip, bool skippableReady, bool noSkipReady,
        string? askedFor, int countdownAfter, int? noSkipAfter)
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, storedCountdown);
        if (storedNoSkip is int n) PrefsManager.SetInt(PrefKey.NoSkipInterstitialCounter, n);
        shower.skippableReady = skippableReady;
        shower.noSkipReady = noSkipReady;

        StartGame();

        Assert.Equal(askedFor == null ? Array.Empty<string>() : new[] { askedFor }, shower.asked);
        if (countdownAfter < 0) Assert.InRange(pacing.Countdown, 2, 3);
        else Assert.Equal(countdownAfter, pacing.Countdown);
        Assert.Equal(pacing.Countdown, Stored(PrefKey.InterstitialOnGameStart));
        Assert.Equal(noSkipAfter, Stored(PrefKey.NoSkipInterstitialCounter));
    }

    [Fact]
    public void A_failed_no_skip_attempt_is_retried_on_the_no_skip_placement_at_the_next_start()
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        PrefsManager.SetInt(PrefKey.NoSkipInterstitialCounter, 0);
        shower.noSkipReady = false;
        Log.IsDevelopmentBuild = true; // the "not ready" line is a development line
        StartGame();
        Assert.Contains("Ad not ready, consider waiting a bit more or going online", Lines());
        Assert.Equal(0, input.resets);

        shower.noSkipReady = true;
        StartGame();
        Assert.Equal(new[] { NoSkip, NoSkip }, shower.asked);
        Assert.Equal(6, Stored(PrefKey.NoSkipInterstitialCounter));
        Assert.Equal(1, input.resets);
    }

    [Fact]
    public void Six_skippable_ads_come_before_each_no_skip_one()
    {
        // A countdown that always restarts at 0 makes every start show an ad.
        for (int i = 0; i < 15; i++)
            StartGame(configure: p => { p.firstCountDown = 0; p.countdownRandomMin = 0; p.countdownRandomMax = 1; });

        var skippable = Enumerable.Repeat(Skippable, 6).ToList();
        var expected = skippable.Append(NoSkip).Concat(skippable).Append(NoSkip).ToList();
        Assert.Equal(15, shower.asked.Count);
        Assert.Equal(expected, shower.asked.Take(14));
        Assert.Equal(Skippable, shower.asked[14]);
    }

    [Fact]
    public void OnShowAd_comes_after_the_new_countdown_was_drawn_and_only_after_a_show()
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        shower.skippableReady = false;
        var seen = new List<int>();
        StartGame();
        pacing.OnShowAd += () => seen.Add(pacing.Countdown);
        pacing.CountdownTick();
        Assert.Empty(seen);

        shower.skippableReady = true;
        pacing.CountdownTick();
        Assert.Single(seen);
        Assert.InRange(seen[0], 2, 3);
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(0, 1)]
    [InlineData(5, 7)]
    public void A_new_countdown_is_drawn_from_min_up_to_but_not_including_max(int min, int max)
    {
        RandomSource.Seed(7);
        StartGame(configure: p => { p.firstCountDown = 0; p.countdownRandomMin = min; p.countdownRandomMax = max; });
        var drawn = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            while (pacing.Countdown > 0) pacing.CountdownTick();
            pacing.CountdownTick();
            drawn.Add(pacing.Countdown);
        }
        Assert.Equal(Enumerable.Range(min, max - min), drawn.Order());
    }

    [Fact]
    public void An_inactive_manager_does_not_tick()
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        StartGame(active: false);
        Loop.RunSeconds(2);
        Assert.Equal(0, pacing.Countdown);
        Assert.Empty(shower.asked);
    }

    [Fact]
    public void The_tick_waits_for_the_delay()
    {
        LoadScene("Game", _ =>
        {
            BuildInputHub();
            var go = new GameObject("Ads");
            pacing = go.AddComponent<InterstitialWithCounterPrefs>();
            go.AddComponent<GameAdsManager>(m => { m.interstitial = pacing; m.delay = 1f; });
        });
        pacing.InterstitialShower = shower;
        Loop.RunSeconds(0.9f);
        Assert.Equal(4, pacing.Countdown);
        Loop.RunSeconds(0.2f);
        Assert.Equal(3, pacing.Countdown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_reset_line_is_written_outside_development_builds(bool development)
    {
        bool before = Log.IsDevelopmentBuild;
        Log.IsDevelopmentBuild = development;
        try
        {
            PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
            StartGame();
        }
        finally { Log.IsDevelopmentBuild = before; }
        var expected = new List<string> { "Countdown resetted: " + pacing.Countdown };
        if (development)
            expected = new List<string> { "Countdown Tick", "Countdown: -1", "Trying to show ad", "Showind Ad: Interstitial", expected[0] };
        Assert.Equal(expected, Lines());
    }

    [Fact]
    public void A_second_pacing_component_while_one_lives_removes_its_object()
    {
        StartGame();
        var first = pacing;
        var second = new GameObject("Extra").AddComponent<InterstitialWithCounterPrefs>();
        Loop.Step(1f / 60f);
        Assert.Same(first, SceneManager.Find<InterstitialWithCounter>());
        Assert.True(second.gameObject.IsDestroyed);
    }
}
