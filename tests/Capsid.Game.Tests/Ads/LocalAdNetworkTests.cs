using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Ads;

/// <summary>The ads as the game ships them: the house-ad network behind the game's and the menu's ad objects.</summary>
public class LocalAdNetworkTests : AdsTest
{
    private readonly LocalAdNetwork network = new();
    private CountingInput input = null!;

    public LocalAdNetworkTests() => AdNetwork.Sdk = network;

    private void StartGame()
    {
        LoadScene("Game", s =>
        {
            input = BuildInputHub();
            GameAds.Build(s);
        });
    }

    private int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            Loop.Step(1f / 60f);
            if (condition()) return frame;
        }
        throw new Xunit.Sdk.XunitException("condition not met");
    }

    private List<string> AdEvents() => Lines().Where(l => l.Contains(" event: ") || l.EndsWith(" been shown") || l.EndsWith(" been closed")).ToList();

    [Fact]
    public void A_run_out_countdown_shows_the_tip_card_resets_input_and_closes_after_its_button_appears()
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        StartGame();

        StepUntil(() => network.InterstitialShowing);
        var views = network.Views!;
        Assert.True(views.card.activeInHierarchy);
        Assert.Equal(1, input.resets);
        Assert.Equal(0, Time.timeScale);
        Assert.False(network.CanClose);
        Assert.Equal("Close in 2", views.closeHint.text);

        int frames = StepUntil(() => network.CanClose);
        Assert.InRange(frames / 60f, 1.9f, 2.1f);
        Assert.Equal(new[] { "Interstitial event: Opened", "Interstitial has been shown" }, AdEvents());

        views.closeButton.Press();
        Assert.False(views.card.activeInHierarchy);
        Assert.Equal(1, Time.timeScale);
        Loop.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "Interstitial event: Opened", "Interstitial has been shown",
            "Interstitial event: Closed", "Interstitial has been closed",
        }, AdEvents());

        // The next card loads in the background for the next run-out countdown.
        Assert.False(network.IsInterstitialReady());
        Loop.RunSeconds(0.6f);
        Assert.True(network.IsInterstitialReady());
        Assert.Equal(1, input.resets);
    }

    private static void Tap(float x, float y)
    {
        Engine.Input.SetFinger(0, new System.Numerics.Vector2(x, y));
        Loop.Step(1 / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void The_card_swallows_taps_until_its_close_button_is_tapped()
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        int behind = 0;
        LoadScene("Game", s =>
        {
            input = BuildInputHub();
            var canvas = UiKit.Canvas();
            UiKit.Button(canvas, "Behind", "Behind", UiKit.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1080, 1920),
                Art.Palette.Button, () => behind++);
            GameAds.Build(s);
        });
        Loop.AddSystem(new EventSystem());
        StepUntil(() => network.InterstitialShowing);

        // Where the close button will be: 310 canvas units (half a pixel each) below the centre.
        Tap(270, 480 - 155);
        Assert.True(network.InterstitialShowing);
        StepUntil(() => network.CanClose);
        Tap(270, 480 - 155);
        Assert.False(network.InterstitialShowing);
        Assert.Equal(0, behind);

        Tap(270, 480 - 155);
        Assert.Equal(1, behind);
    }

    [Fact]
    public void Closing_leaves_a_time_scale_that_something_else_set_meanwhile()
    {
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        StartGame();
        StepUntil(() => network.InterstitialShowing);
        Time.timeScale = 0.001f;
        network.CloseInterstitial();
        Assert.Equal(0.001f, Time.timeScale);
    }

    [Fact]
    public void The_next_card_shows_and_closes_in_the_middle_of_a_game_without_allocating()
    {
        // As players have it: a development build logs every step of the countdown.
        Log.IsDevelopmentBuild = false;
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        StartGame();
        StepUntil(() => network.CanClose);
        network.Views!.closeButton.Press();
        Loop.RunSeconds(1);

        // The countdown runs out again, with another tip.
        var counter = SceneManager.Find<InterstitialWithCounter>()!;
        Func<bool> closable = () => network.CanClose;
        Logged.EnsureCapacity(Logged.Count + 32);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int tick = 0; tick < 10 && !network.InterstitialShowing; tick++) counter.CountdownTick();
        StepUntil(closable);
        network.Views!.closeButton.Press();
        Loop.RunFrames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, Time.timeScale);
        Assert.Equal(2, AdEvents().Count(l => l == "Interstitial has been closed"));
        Assert.Equal(new[] { false, true, false }, network.Views.tipTexts.Select(t => t.gameObject.activeSelf));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void With_countdown_left_no_card_comes()
    {
        StartGame();
        Loop.RunSeconds(3);
        Assert.False(network.InterstitialShowing);
        Assert.True(network.IsInterstitialReady());
        Assert.Equal(3, PrefsManager.GetInt(PrefKey.InterstitialOnGameStart));
    }

    [Fact]
    public void The_menu_shows_the_banner_at_the_top_and_the_game_takes_it_away()
    {
        LoadScene("Menu", MenuAds.Build);
        Loop.RunSeconds(0.5f);
        Assert.False(network.BannerShowing);
        Loop.RunSeconds(1.5f);
        Assert.True(network.BannerShowing);
        Assert.Equal(BannerAlignment.Top | BannerAlignment.HorizontalCenter, network.BannerAlignmentShown);
        var banner = network.Views!.banner;
        Assert.True(banner.activeInHierarchy);
        var corners = new System.Numerics.Vector3[4];
        banner.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Assert.Equal(Screen.height, corners[1].Y, 0.5f);
        Assert.Equal(0, corners[0].X, 0.5f);
        Assert.Equal(Screen.width, corners[2].X, 0.5f);
        // What it covers, for the window's own aids to keep clear of.
        Assert.Equal(Screen.height - corners[0].Y, AdNetwork.BannerTopCover, 0.5f);
        Assert.True(AdNetwork.BannerTopCover > 10);

        StartGame();
        Loop.Step(1f / 60f);
        Assert.False(network.BannerShowing);
        Assert.False(banner.activeInHierarchy);
        Assert.Equal(0, AdNetwork.BannerTopCover);
        Assert.Equal(new[]
        {
            "Banner event: Opened", "Banner has been shown",
            "Banner event: Closed", "Banner has been closed",
        }, AdEvents());
        Assert.Equal(1, network.InitCount);
        Assert.False(network.Consent);

        // Back in the menu the banner, still loaded, comes back at once.
        LoadScene("Menu", MenuAds.Build);
        Loop.Step(1f / 60f);
        Assert.True(network.BannerShowing);
    }
}
