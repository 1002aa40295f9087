using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Display;

/// <summary>The window's focus and visibility as the desktop reports them, through a stand-in window.</summary>
public class FocusPauseTests : GameTest
{
    public sealed class FakeWindow : IWindowStateSource
    {
        public bool IsFocused { get; set; } = true;
        public bool IsMinimized { get; set; }
        public bool IsHidden { get; set; }
    }

    private readonly FakeWindow window = new();

    /// <summary>One desktop frame: the host polls the window, then steps the engine.</summary>
    private void Frame()
    {
        WindowState.Poll(window);
        Loop.Step(1f / 60f);
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    private static GameManager Boot(string scene)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(scene);
        Loop.Step(1f / 60f);
        return SceneManager.Find<GameManager>()!;
    }

    public static TheoryData<string, Action<FakeWindow>> Losses => new()
    {
        { SceneNames.Game, w => w.IsFocused = false },
        { SceneNames.Game, w => { w.IsMinimized = true; w.IsFocused = false; } },
        { SceneNames.Game, w => w.IsHidden = true },
        { SceneNames.Tutorial, w => w.IsFocused = false },
        { SceneNames.Tutorial, w => w.IsMinimized = true },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Leaving_the_window_during_play_pauses_with_the_pause_menu_shown(string scene, Action<FakeWindow> leave)
    {
        var gm = Boot(scene);
        Frames(30);
        Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);

        leave(window);
        Frame();
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        Assert.True(gm.pauseMenu!.activeSelf);
        Assert.True(WindowState.IsFocused == false || WindowState.Asleep);

        // Coming back shows the pause menu still; only the player resumes.
        window.IsFocused = true; window.IsMinimized = false; window.IsHidden = false;
        Frames(10);
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        gm.ResumeGame();
        Frames(10);
        Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);
    }

    [Fact]
    public void The_pause_comes_once_per_loss_and_not_over_the_game_over_slow_motion()
    {
        var gm = Boot(SceneNames.Game);
        window.IsFocused = false;
        Frame();
        gm.ResumeGame();
        // Still unfocused: resumed by the player (a click into the window) the game goes on.
        Frames(10);
        Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);

        window.IsFocused = true;
        Frame();
        gm.GameOver();
        window.IsFocused = false;
        Frame();
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        Assert.False(gm.pauseMenu!.activeSelf);
    }

    [Fact]
    public void Minimised_and_hidden_are_asleep_and_losing_focus_alone_is_not()
    {
        window.IsFocused = false;
        WindowState.Poll(window);
        Assert.True(WindowState.LostFocus);
        Assert.False(WindowState.Asleep);
        WindowState.Poll(window);
        Assert.False(WindowState.LostFocus);

        window.IsMinimized = true;
        WindowState.Poll(window);
        Assert.True(WindowState.Asleep);
        Assert.False(WindowState.LostFocus); // it was already lost
    }
}
