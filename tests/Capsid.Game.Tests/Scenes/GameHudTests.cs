using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Overlay;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Scenes;

public class GameHudTests : GameTest
{
    private static void Tap(float x, float y)
    {
        Engine.Input.SetFinger(0, new Vector2(x, y));
        Loop.Step(1 / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1 / 60f);
    }

    private static void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Loop.Step(1 / 60f);
        Engine.Input.SetKey(key, false);
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void Pause_button_then_restart_asks_and_no_returns_to_the_paused_menu()
    {
        Log.IsDevelopmentBuild = true;
        SceneCatalog.RegisterAll();
        Loop.AddSystem(new EventSystem());
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(2);
        Tap(490, 910); // the pause button, top right
        Assert.True(SceneManager.Find<GameManager>()!.pauseMenu!.activeSelf);
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        Tap(270, 420); // Restart
        var popup = SceneManager.Find<PopupManager>()!.yesOrNoPopupScr!;
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("Restart", popup.titleText!.text);
        Tap(270 + 100, 480 - 85 - 55); // "No!", in the popup below the pause panel's title
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(SceneManager.Find<PopupManager>()!.popupScreenBlocker!.activeSelf);
        Assert.True(SceneManager.Find<GameManager>()!.pauseMenu!.activeSelf);
    }

    [Fact]
    public void Development_keys_add_score_and_end_the_game_into_the_game_over_panel()
    {
        Log.IsDevelopmentBuild = true;
        SceneCatalog.RegisterAll();
        Loop.AddSystem(new EventSystem());
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(2);
        Tap(Key.K);
        Tap(Key.K);
        Assert.Equal(3, SceneManager.Find<ScoreManager>()!.Score);
        Tap(Key.P);
        var gm = SceneManager.Find<GameManager>()!;
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        // The hit's moment of near-still time, then the game-over slow motion alone.
        Assert.Equal(GameObject.FindObjectOfType<GameStatusHud>()!.hitMomentScale, Time.gameSpeed);
        Loop.RunSeconds(0.6f);
        Assert.Equal(1f, Time.gameSpeed);
        Assert.True(gm.gameOverMenu!.activeSelf);
        Assert.Equal("3", gm.scoreText!.text);
        Assert.True(gm.newRecordText!.activeSelf);
        Assert.Equal(3, PrefsManager.GetInt(PrefKey.BestScore4));
    }

    private static (float bottom, float top) Vertical(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (c[0].Y, c[1].Y);
    }

    /// <summary>The pause panel's popups ("Go to Menu", "Restart", "Skip") open below its title, at any text size.</summary>
    [Theory]
    [InlineData(SceneNames.Game, "Menu", 1f)]
    [InlineData(SceneNames.Game, "Restart", 1.5f)]
    [InlineData(SceneNames.Tutorial, "Menu", 1.5f)]
    [InlineData(SceneNames.Tutorial, "Skip", 1f)]
    public void A_popup_over_the_pause_panel_leaves_its_title_in_sight(string scene, string button, float textScale)
    {
        Text.globalScale = textScale;
        SceneCatalog.RegisterAll();
        Loop.AddSystem(new EventSystem());
        SceneManager.LoadSceneImmediate(scene);
        Loop.RunFrames(2);
        SceneManager.Find<GameManager>()!.PauseGame();
        Loop.RunFrames(2);
        var panel = SceneManager.Find<GameManager>()!.pauseMenu!.transform.Find("Panel")!;
        panel.Find(button)!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Loop.RunSeconds(0.5f);
        var popup = SceneManager.Find<PopupManager>()!.yesOrNoPopupScr!;
        Assert.True(popup.gameObject.activeSelf);
        var popupTop = Vertical(popup.transform.Find("Panel")!.Find("Rim")!.gameObject).top;
        var title = Vertical(panel.Find("Title")!.gameObject);
        Assert.True(popupTop < title.bottom, $"the popup's top at {popupTop} covers the title above {title.bottom}");
        var pauseBottom = Vertical(panel.gameObject).bottom;
        Assert.True(Vertical(popup.transform.Find("Panel")!.gameObject).bottom > pauseBottom - 60);
    }
}
