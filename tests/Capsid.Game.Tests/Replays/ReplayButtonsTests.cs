using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

/// <summary>The replay's on-screen buttons, used with the mouse, the keys and a pad as the host runs them: each
/// does what it says, shows it, and none of it reaches the game being played again.</summary>
public class ReplayButtonsTests : GameTest
{
    private static Replay Record(int seed)
    {
        BotGame.Start(seed);
        Loop.RunSeconds(8);
        return AppServices.Find<ReplayRecorder>()!.Finish()!;
    }

    private static PlaybackControls Controls() => GameObject.Find("ReplayOverlay")!.GetComponent<ReplayOverlay>()!.controls!;

    /// <summary>One window frame: the host's playback step, then the frames it asks for.</summary>
    private static int WindowFrame()
    {
        int steps = ReplayPlayer.HostFrame();
        for (int s = 0; s < steps; s++) Loop.Step(1f / 60f);
        return steps;
    }

    /// <summary>The mouse goes to a button and clicks it: down in one window frame, up in the next, or (quick)
    /// both between two frames. The game underneath never sees the button go down.</summary>
    private static void Click(PlaybackControls controls, int button, bool quick)
    {
        var at = controls.CenterOf(button);
        Engine.Input.SetMousePosition(at, moved: true);
        Engine.Input.SetFinger(0, at);
        if (!quick)
        {
            WindowFrame();
            Assert.DoesNotContain(Engine.Input.touches, t => t.fingerId == 0);
        }
        Engine.Input.ReleaseFinger(0);
        WindowFrame();
        Assert.DoesNotContain(Engine.Input.touches, t => t.fingerId == 0);
    }

    private static void RunToEnd(ReplayPlayer player)
    {
        for (int i = 0; i < player.Replay.frameCount + 10 && !player.Ended; i++) WindowFrame();
    }

    private static Color Fill(PlaybackControls c, int button) => ((Image)c.buttons[button].targetGraphic!).color;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_button_does_what_it_says_and_the_replay_still_matches_its_recording(bool quick)
    {
        var replay = Record(11);
        var player = ReplayPlayer.Play(replay, SceneNames.Menu, immediate: true);
        var c = Controls();
        Loop.RunFrames(40);
        Color plain = Fill(c, PlaybackControls.Speed2);
        Assert.NotEqual(plain, Fill(c, PlaybackControls.Speed1));

        Click(c, PlaybackControls.PauseButton, quick);
        Assert.True(player.Paused);
        Assert.Equal("Resume", c.pauseLabel!.text);
        Assert.NotEqual(plain, Fill(c, PlaybackControls.PauseButton));
        int frame = player.Frame;
        Assert.Equal(0, WindowFrame());
        Assert.Equal(frame, player.Frame);

        Click(c, PlaybackControls.PauseButton, quick);
        Assert.False(player.Paused);
        Assert.Equal("Pause", c.pauseLabel!.text);

        (int button, int speed)[] speeds = { (PlaybackControls.Speed4, 4), (PlaybackControls.Speed2, 2), (PlaybackControls.Speed1, 1) };
        foreach (var (button, speed) in speeds)
        {
            Click(c, button, quick);
            Assert.Equal(speed, player.Speed);
            Assert.Equal(speed, WindowFrame());
            // Only the chosen speed is lit.
            foreach (var (other, _) in speeds) Assert.Equal(other == button, Fill(c, other) != plain);
        }

        Click(c, PlaybackControls.RestartButton, quick);
        Assert.True(player.Frame <= 1, "restart left it at frame " + player.Frame);
        Assert.Same(player, ReplayPlayer.Active);

        Click(c, PlaybackControls.Speed4, quick);
        RunToEnd(player);
        Assert.True(player.Matches, string.Join(" | ", Logged.Where(l => l.text.Contains("Replay")).Select(l => l.text)));
        Assert.Contains(Logged, l => l.text == "Replay ended: score " + replay.finalScore + " after " + replay.frameCount + " frames, matches recording");

        Click(c, PlaybackControls.BackButton, quick);
        Assert.False(ReplayPlayer.IsPlaying);
        Assert.Equal(SceneNames.Menu, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void A_press_that_leaves_its_button_or_misses_them_all_does_nothing()
    {
        var player = ReplayPlayer.Play(Record(12), SceneNames.Menu, immediate: true);
        var c = Controls();
        // Down on 2x, dragged off to 4x, up there.
        Engine.Input.SetFinger(0, c.CenterOf(PlaybackControls.Speed2));
        WindowFrame();
        Engine.Input.SetFinger(0, c.CenterOf(PlaybackControls.Speed4));
        WindowFrame();
        Engine.Input.ReleaseFinger(0);
        WindowFrame();
        Assert.Equal(1, player.Speed);
        // Between two buttons, and in the middle of the game.
        var gap = (c.CenterOf(PlaybackControls.Speed1) + c.CenterOf(PlaybackControls.Speed2)) / 2;
        foreach (var at in new[] { gap, new Vector2(Screen.width / 2f, Screen.height / 2f) })
        {
            Engine.Input.TapFinger(0, at);
            Assert.Equal(1, WindowFrame());
        }
        Assert.False(player.Paused);
    }

    [Fact]
    public void In_a_window_smaller_than_the_recorded_view_the_pointer_finds_the_buttons_where_they_are_drawn()
    {
        var player = ReplayPlayer.Play(Record(15), SceneNames.Menu, immediate: true);
        var c = Controls();
        var atRecordedSize = c.CenterOf(PlaybackControls.Speed4);
        Screen.SetSize(Screen.DefaultWidth * 2 / 3, Screen.DefaultHeight * 2 / 3);
        Assert.Equal(atRecordedSize * 2 / 3, c.CenterOf(PlaybackControls.Speed4));
        Click(c, PlaybackControls.Speed4, quick: true);
        Assert.Equal(4, player.Speed);
        RunToEnd(player);
        Assert.True(player.Matches);
    }

    [Fact]
    public void The_buttons_are_out_of_reach_of_the_recorded_game_s_clicks_and_navigation()
    {
        ReplayPlayer.Play(Record(13), SceneNames.Menu, immediate: true);
        var c = Controls();
        for (int i = 0; i < c.buttons.Length; i++)
        {
            var hit = EventSystem.current!.RaycastTop(c.CenterOf(i));
            Assert.True(hit == null || !hit.transform.IsChildOf(c.transform), c.buttons[i].name + " catches the game's clicks");
            Assert.False(c.buttons[i].navigable);
        }
    }

    [Fact]
    public void Keys_and_a_pad_move_a_focus_along_the_buttons_and_press_the_focused_one()
    {
        var player = ReplayPlayer.Play(Record(14), SceneNames.Menu, immediate: true);
        var c = Controls();
        Assert.Equal(-1, c.Focused);

        // The first key brings the focus up; arrows and Tab walk it, round the ends.
        (Action press, int focused)[] walk =
        {
            (() => Engine.Input.PressKey(Key.Tab), PlaybackControls.PauseButton),
            (() => Engine.Input.PressKey(Key.Left), PlaybackControls.BackButton),
            (() => Engine.Input.PressKey(Key.Right), PlaybackControls.PauseButton),
            (() => Engine.Input.PressKey(Key.Tab), PlaybackControls.Speed1),
            (() => Engine.Input.PressPadButton(0, GamepadButton.LeftFaceRight), PlaybackControls.Speed2),
            (() => Engine.Input.PressKey(Key.Right), PlaybackControls.Speed4),
        };
        foreach (var (press, focused) in walk)
        {
            press();
            WindowFrame();
            Assert.Equal(focused, c.Focused);
        }
        Assert.Equal(c.buttons[PlaybackControls.Speed4].highlightedColor, c.buttons[PlaybackControls.Speed4].normalColor);
        Assert.Equal(Color.White, c.buttons[PlaybackControls.Speed2].normalColor);

        Engine.Input.PressKey(Key.Enter);
        Assert.Equal(4, WindowFrame());
        Assert.Equal(4, player.Speed);
        // The pad's A presses the focused button rather than pausing.
        Engine.Input.SetKey(Key.LeftShift, true);
        Engine.Input.PressKey(Key.Tab);
        WindowFrame();
        Engine.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(PlaybackControls.Speed2, c.Focused);
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown);
        WindowFrame();
        Assert.Equal(2, player.Speed);
        Assert.False(player.Paused);

        // The mouse takes over: the focus goes, and A is the pause key again.
        Engine.Input.SetMousePosition(new Vector2(10, 10), moved: true);
        WindowFrame();
        Assert.Equal(-1, c.Focused);
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown);
        Assert.Equal(0, WindowFrame());
        Assert.True(player.Paused);
        RunToEndPaused(player);
    }

    private static void RunToEndPaused(ReplayPlayer player)
    {
        Engine.Input.PressKey(Key.Space);
        RunToEnd(player);
        Assert.True(player.Matches);
    }

    /// <summary>The legend names the controls of the watcher's own device, whatever the recorded player used: the
    /// pad's when the replay was opened with a pad or a pad is picked up while it plays, the keys' when a key is
    /// pressed again.</summary>
    [Theory]
    [InlineData("keys", "pad", "keys")]
    [InlineData("pad", "keys", "pad")]
    [InlineData("mouse", "pad", "mouse")]
    public void The_legend_names_the_controls_of_the_device_in_the_watchers_hand(string openedWith, string then, string last)
    {
        var replay = Record(12);
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        void Use(string device)
        {
            switch (device)
            {
                case "keys": Engine.Input.SetKey(Key.LeftShift, true); break;
                case "pad": Engine.Input.SetPadButton(0, GamepadButton.LeftFaceUp, true); break;
                default: Engine.Input.SetMousePosition(new Vector2(300, 300), moved: true); break;
            }
        }
        void Leave()
        {
            Engine.Input.SetKey(Key.LeftShift, false);
            Engine.Input.SetPadButton(0, GamepadButton.LeftFaceUp, false);
            Engine.Input.pending.ClearEvents();
        }
        string Legend(string device) => device == "pad" ? ReplayOverlay.PadLegend : ReplayOverlay.KeysLegend;
        Text Hint() => GameObject.Find("ReplayOverlay")!.transform.Find("Hint")!.gameObject.GetComponent<Text>()!;

        // The device that opened the replay (as the menu saw it) names the controls from the first frame.
        Use(openedWith);
        Loop.Step(1f / 60f);
        Leave();
        var player = ReplayPlayer.Play(replay, SceneNames.Menu, immediate: true);
        WindowFrame();
        Assert.Equal(Legend(openedWith), Hint().text);

        foreach (var device in new[] { then, last })
        {
            Use(device);
            WindowFrame();
            Leave();
            WindowFrame();
            Assert.Equal(Legend(device), Hint().text);
        }
        // The recorded player's keys and pad never change it.
        RunToEnd(player);
        Assert.Equal(Legend(last), Hint().text);
    }
}
