using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Tutorial;

namespace Capsid.Game.Tests.Scenes;

/// <summary>Esc (or B) reaches the topmost dialog only: a popup or an ad card over the game answers it, and the
/// pause menu under them does not open.</summary>
public class StackedDialogsTests : Capsid.Game.Tests.Ads.AdsTest
{
    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.RunFrames(2);
    }

    [Fact]
    public void Esc_over_the_tutorials_skip_popup_answers_no_and_does_not_pause()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Tutorial);
        Loop.RunFrames(10);
        var gm = (TutorialGameManager)SceneManager.Find<GameManager>()!;
        gm.SkipTutorial();
        Loop.RunFrames(2);
        var popup = GameObject.Find("YesOrNoPopup")!;

        Tap(Key.Escape);
        Assert.False(popup.activeSelf);
        Assert.False(gm.IsPaused);
        Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);
        Assert.Equal(SceneNames.Tutorial, SceneManager.GetActiveScene()!.name);

        // With nothing over the play, the next Esc pauses; over the pause panel the skip popup again takes Esc.
        Tap(Key.Escape);
        Assert.True(gm.IsPaused);
        gm.SkipTutorial();
        Loop.RunFrames(2);
        Tap(Key.Escape);
        Assert.False(popup.activeSelf);
        Assert.True(gm.IsPaused);
        Tap(Key.Escape);
        Assert.False(gm.IsPaused);
    }

    [Fact]
    public void Esc_over_an_ad_card_never_reaches_the_game_and_closes_the_card_once_it_may()
    {
        var network = new LocalAdNetwork();
        AdNetwork.Sdk = network;
        PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        for (int i = 0; i < 600 && !network.InterstitialShowing; i++) Loop.Step(1f / 60f);
        Assert.True(network.InterstitialShowing);
        var gm = SceneManager.Find<GameManager>()!;

        Tap(Key.Escape);
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceRight);
        Loop.RunFrames(2);
        Assert.True(network.InterstitialShowing);
        Assert.False(gm.IsPaused);

        for (int i = 0; i < 300 && !network.CanClose; i++) Loop.Step(1f / 60f);
        Tap(Key.Escape);
        Assert.False(network.InterstitialShowing);
        Assert.False(gm.IsPaused);
        Tap(Key.Escape);
        Assert.True(gm.IsPaused);
    }
}
