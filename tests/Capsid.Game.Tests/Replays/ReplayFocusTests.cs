using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;
using Capsid.Game.Tests.Display;

namespace Capsid.Game.Tests.Replays;

/// <summary>The pause the game makes when its window loses the focus is part of the recording, and a watcher's
/// window never pauses a replay.</summary>
public class ReplayFocusTests : GameTest
{
    private readonly FocusPauseTests.FakeWindow window = new();

    /// <summary>One desktop frame: the host polls the window, reads the devices, lets a replay have its say, steps.</summary>
    private void Frame(Action? devices = null)
    {
        WindowState.Poll(window);
        devices?.Invoke();
        int steps = ReplayPlayer.HostFrame();
        for (int s = 0; s < steps; s++) Loop.Step(1f / 60f);
    }

    /// <summary>A bot game whose window another window takes the focus from at frame 120 and gives back at 150;
    /// at 200 the player resumes with Esc.</summary>
    private Replay PlayedWithAFocusLoss()
    {
        BotGame.Start(8);
        bool paused = false;
        for (int i = 0; i < 360; i++)
        {
            window.IsFocused = i is < 120 or >= 150;
            Frame(i == 200 ? () => Engine.Input.PressKey(Key.Escape) : null);
            if (i == 125) paused = Time.timeScale == GameManager.PausedTimeScale;
        }
        Assert.True(paused, "the game did not pause when the window lost the focus");
        Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);
        return ReplayFile.FromBytes(ReplayFile.ToBytes(AppServices.Find<ReplayRecorder>()!.Finish()!));
    }

    [Fact]
    public void A_game_that_lost_the_focus_replays_its_pause_and_matches()
    {
        var replay = PlayedWithAFocusLoss();
        window.IsFocused = true;
        var player = ReplayPlayer.Play(replay, backScene: null, immediate: true);
        bool paused = false;
        for (int i = 0; i < replay.frameCount + 5 && !player.Ended; i++)
        {
            Frame();
            if (player.Frame == 125) paused = Time.timeScale == GameManager.PausedTimeScale;
        }
        Assert.True(paused, "the replay did not pause where the game did");
        Assert.True(player.Matches, string.Join(" | ", Logged.Where(l => l.text.StartsWith("Replay")).Select(l => l.text)));
    }

    [Fact]
    public void A_watcher_whose_window_loses_the_focus_sees_the_replay_go_on_unpaused_and_matching()
    {
        BotGame.Start(9);
        for (int i = 0; i < 240; i++) Frame();
        var replay = ReplayFile.FromBytes(ReplayFile.ToBytes(AppServices.Find<ReplayRecorder>()!.Finish()!));

        var player = ReplayPlayer.Play(replay, backScene: null, immediate: true);
        for (int i = 0; i < replay.frameCount + 5 && !player.Ended; i++)
        {
            // Other windows open and close over the watcher's.
            window.IsFocused = i % 50 >= 10;
            Frame();
            Assert.False(player.Paused);
            Assert.Equal(GameManager.PlayingTimeScale, Time.timeScale);
        }
        Assert.True(player.Matches, string.Join(" | ", Logged.Where(l => l.text.StartsWith("Replay")).Select(l => l.text)));
    }
}
