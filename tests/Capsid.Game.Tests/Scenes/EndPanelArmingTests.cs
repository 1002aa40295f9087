/*
 * Brings a game or a tutorial to its end and presses keys, pad buttons and on-screen buttons
 * before and after the end panel is armed. Each test calls Start and then, in all but two,
 * EndAndShow, which fill gm and endPanel for the helpers. Whether a press got through is read from
 * Left, which compares the present scene with the one Start found. Waits are measured from the
 * frame in which the panel became visible, so a frame added between EndAndShow and a press shifts
 * the moment being tested.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Tutorial;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Scenes;

/// <summary>End panels open in the middle of play, where Space and the pad's A fire the DNA gun and the mouse
/// steers: the game-over panel and the tutorial's two ends take no press until they are armed, a short while
/// after they show (their buttons fade in meanwhile), and a press already held when they opened does nothing.</summary>
public class EndPanelArmingTests : GameTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The manager of the game under test. It must not be looked up again after a press, because
    /// Left recognises a restart by the manager no longer being this one.
    /// </summary>
    private GameManager gm = null!;
    private GameObject endPanel = null!;

    private void Start(string scene)
    {
        CapsidGame.Initialize();
        Loop.Boot(scene);
        // Only the game scene has its waves silenced; the tutorial runs as it is.
        if (scene == SceneNames.Game) QuietWaves.Silence();
        Loop.RunSeconds(0.5f);
        gm = SceneManager.Find<GameManager>()!;
    }

    /// <summary>Ends the game or the tutorial as <paramref name="end"/> says and runs until its panel is on screen.</summary>
    private void EndAndShow(string end = "death")
    {
        GameObject root;
        if (end == "victory")
        {
            // Victory exists only in the tutorial: with the game scene this cast throws. Any other
            // value of end means death.
            var tutorial = (TutorialGameManager)gm;
            tutorial.Succeed();
            root = tutorial.victoryMenu!;
        }
        else
        {
            var player = gm.Player!.GetComponent<Player>()!;
            while (player.IsAlive) player.Damage(1, false);
            root = gm.gameOverMenu!;
        }
        endPanel = root.transform.Find("Panel")!.gameObject;
        // The panel shows some time after the end itself, so the loop steps until it does, for 600
        // frames or 10 seconds at most. Stopping at the first visible frame is what gives the
        // tests their zero point.
        for (int i = 0; i < 600 && !endPanel.activeInHierarchy; i++) Loop.Step(Frame);
        Assert.True(endPanel.activeInHierarchy, "the end panel shows");
    }

    /// <summary>
    /// True once another manager, or none, has taken the place of the one from Start, or once the
    /// menu is the active scene. The first part catches a restart into a scene of the same name.
    /// </summary>
    private bool Left => !ReferenceEquals(gm, SceneManager.Find<GameManager>()) || SceneManager.GetActiveScene()!.name == SceneNames.Menu;

    private static void Wait(float seconds) => Loop.RunSeconds(seconds, Frame);

    private static void Tap(string control)
    {
        switch (control)
        {
            case "Space": Engine.Input.PressKey(Key.Space); break;
            case "Enter": Engine.Input.PressKey(Key.Enter); break;
            case "R": Engine.Input.PressKey(Key.R); break;
            case "Escape": Engine.Input.PressKey(Key.Escape); break;
            case "pad A": Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown); break;
            case "pad Y": Engine.Input.PressPadButton(0, GamepadButton.RightFaceUp); break;
            // A misspelt control must fail loudly, or the checks that nothing happened would pass
            // without a press.
            default: throw new ArgumentException(control);
        }
        Loop.RunFrames(3, Frame);
    }

    private Vector2 ButtonCentre(string name)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Searches under the end panel only, so a button of the same name in another menu is not
        // hit.
        endPanel.transform.Find(name)!.gameObject.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return ((c[0] + c[2]) * 0.5f).XY();
    }

    private void Click(string button)
    {
        var at = ButtonCentre(button);
        Engine.Input.SetMousePosition(at + new Vector2(3, 0));
        Loop.Step(Frame);
        Engine.Input.SetMousePosition(at);
        Engine.Input.TapFinger(0, at);
        Loop.RunFrames(3, Frame);
    }

    public static TheoryData<string, string, string> Panels => new()
    {
        // scene, how it ends, the button that leaves
        { SceneNames.Game, "death", "Restart" },
        { SceneNames.Tutorial, "death", "Again" },
        { SceneNames.Tutorial, "victory", "Again" },
    };

    public static TheoryData<string> Controls => new() { "Space", "Enter", "pad A", "R", "pad Y", "Escape" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_press_soon_after_the_game_over_panel_shows_does_nothing_and_a_fresh_one_once_armed_does(string control)
    {
        Start(SceneNames.Game);
        EndAndShow();
        Wait(0.3f);
        // The tap runs 3 frames, so the check comes about 0.35 s after the panel showed. Waiting
        // the whole arming time on top of that puts the second tap surely past it.
        Tap(control);
        Assert.False(Left, control + " 0.3 s after the panel showed left it");
        Assert.True(gm.gameOverMenu!.activeInHierarchy);

        Wait(UiKit.EndPanelArmSeconds);
        Tap(control);
        Assert.True(Left, control + " once armed does what it says");
    }

    [Fact]
    public void Space_tapped_a_moment_after_the_death_does_not_restart()
    {
        Start(SceneNames.Game);
        var player = gm.Player!.GetComponent<Player>()!;
        while (player.IsAlive) player.Damage(1, false);
        // Every 0.3 s from the death until the panel takes presses: the fire key, tapped as in play, never
        // confirms it.
        var dialog = gm.gameOverMenu!.GetComponent<Dialog>()!;
        float since = 0;
        while (true)
        {
            Wait(0.3f);
            // Asked before each tap, so that the loop ends as soon as the panel is found armed and
            // no Space is sent to it then.
            if (dialog.IsArmed) break;
            Tap("Space");
            // Each round adds 0.35 s: the wait of 0.3 s and the three frames of the tap. To pass
            // 1.5 s at the end, at least five taps must have been ignored.
            since += 0.3f + 3 * Frame;
            Assert.False(Left, $"Space {since:0.00} s after the death restarted the game");
            Assert.True(since < 10, "the panel never armed");
        }
        Assert.True(since > 1.5f, "the panel armed too soon after the death");
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Space_held_since_before_the_end_does_nothing_and_a_fresh_press_once_armed_does(string scene, string end, string button)
    {
        // The shared rows carry a button name, but Space presses whichever button has the focus,
        // so it is not needed here.
        _ = button;
        Start(scene);
        // The player holds the fire key through the end: it was a shot, not an answer.
        Engine.Input.SetKey(Key.Space, true);
        Engine.Input.SetPadButton(0, GamepadButton.RightFaceDown, true);
        Loop.Step(Frame);
        EndAndShow(end);
        Wait(3);
        Assert.False(Left, "a held key confirmed the end panel");

        // Both are let go and two frames pass, so that the next Space counts as a new press and
        // not as the old one going on.
        Engine.Input.SetKey(Key.Space, false);
        Engine.Input.SetPadButton(0, GamepadButton.RightFaceDown, false);
        Loop.RunFrames(2, Frame);
        Tap("Space");
        Assert.True(Left, "a fresh Space once armed presses the focused button");
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_end_panel_waits_for_its_arming_with_keys_and_clicks(string scene, string end, string button)
    {
        Start(scene);
        EndAndShow(end);
        Wait(0.3f);
        Tap("Space");
        Tap("pad A");
        // The three presses take 10 frames together, so the last one ends not quite 0.5 s after
        // the panel showed.
        Click(button);
        Assert.False(Left, "a press 0.3 s after the panel showed left it");

        Wait(UiKit.EndPanelArmSeconds);
        Click(button);
        Assert.True(Left, "a click once armed presses the button");
    }

    [Fact]
    public void A_click_begun_before_the_arming_and_let_go_after_it_does_nothing()
    {
        Start(SceneNames.Game);
        EndAndShow();
        Wait(0.2f);
        var at = ButtonCentre("Restart");
        Engine.Input.SetMousePosition(at);
        Engine.Input.SetFinger(0, at);
        // The finger goes down 0.2 s after the panel shows and is lifted 0.5 s after a full arming
        // time has passed, so only its beginning falls before the arming.
        Wait(UiKit.EndPanelArmSeconds + 0.5f);
        Engine.Input.ReleaseFinger(0);
        Loop.RunFrames(3, Frame);
        Assert.False(Left, "the press that began before the arming clicked");

        // Shows that the button was working by then, so the held press was refused because of when
        // it began.
        Click("Restart");
        Assert.True(Left);
    }

    [Fact]
    public void The_buttons_fade_in_over_the_arming_and_the_focus_comes_with_it()
    {
        Start(SceneNames.Game);
        EndAndShow();
        var dialog = gm.gameOverMenu!.GetComponent<Dialog>()!;
        var groups = dialog.armFades;
        Assert.Equal(3, groups.Count);
        Wait(0.1f);
        float early = groups[0].alpha;
        Wait(0.3f);
        float middle = groups[0].alpha;
        // Sampled at 0.1 s and 0.4 s: the first must still be faint, the second clearly stronger
        // but not yet full, which rules out a jump from hidden to shown.
        Assert.InRange(early, 0, 0.3f);
        Assert.InRange(middle, early + 0.05f, 0.95f);
        Assert.Null(EventSystem.current!.selected);
        Assert.False(dialog.IsArmed);

        // With the 0.1 s and 0.3 s already waited, this lands two frames after the arming time, so
        // the arming may not come noticeably late.
        Wait(UiKit.EndPanelArmSeconds - 0.4f + 2 * Frame);
        Assert.True(dialog.IsArmed);
        foreach (var g in groups) Assert.Equal(1, g.alpha, 3);
        Assert.Equal("Restart", EventSystem.current!.selected?.name);
    }

    [Theory]
    [InlineData("GameOverMenu")]
    [InlineData("VictoryMenu")]
    [InlineData("PauseMenu")]
    public void The_tutorial_s_advance_hint_is_drawn_under_its_panels(string panel)
    {
        Start(SceneNames.Tutorial);
        var hud = GameObject.Find("HudCanvas")!.transform;
        // Siblings are drawn in order, later ones over earlier ones, so the hint needs a lower
        // index than each panel.
        int hint = hud.Find("AdvanceHint")!.GetSiblingIndex();
        Assert.True(hint < hud.Find(panel)!.GetSiblingIndex(), "the advance hint is drawn over " + panel);
    }
}
