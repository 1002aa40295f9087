using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Input;

/// <summary>The game scene on the desktop: the mouse drives the stored touch pad while keys and a pad work at the
/// same time; the precision move; the bindings kept as settings; the DNA-gun hint for the device in hand.</summary>
public class DesktopPlayTests : GameTest
{
    private GameObject player = null!;

    private void StartGame(HijackTriggerType gesture = HijackTriggerType.DoubleTap)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        Hijack = gesture;
        QuietWaves.Silence();
        player = SceneManager.Find<GameManager>()!.Player!;
    }

    private int HelixesOut() => SceneManager.Find<ObjectPooler>()!.poolDictionary[HijackTemplates.HijackBulletTag].Count(b => b.activeSelf);

    private void Charge() => Loop.RunSeconds(HijackTemplates.CoolDown + 0.2f);

    [Fact]
    public void The_mouse_drags_the_pad_while_keys_steer_and_right_click_or_a_double_click_fire()
    {
        StartGame();
        var hub = SceneManager.Find<InputHub>()!;
        var start = player.transform.position.X;
        Engine.Input.SetFinger(0, new Vector2(270, 200));
        Loop.Step(1 / 60f);
        Engine.Input.SetFinger(0, new Vector2(200, 200));
        Loop.RunFrames(20);
        Assert.True(hub.InputDirection.X < -0.5f, "the pad steers left");
        // A key wins while held, and the pad takes over again when it is let go.
        Engine.Input.SetKey(Key.D, true);
        Loop.RunFrames(2);
        Assert.Equal(new Vector2(1, 0), hub.InputDirection);
        Engine.Input.SetKey(Key.D, false);
        Loop.RunFrames(2);
        Assert.True(hub.InputDirection.X < -0.5f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1 / 60f);
        Assert.Equal(Vector2.Zero, hub.InputDirection);
        Assert.True(player.transform.position.X < start - 1);

        var gun = player.GetComponentInChildren<HijackGun>()!;
        Charge();
        Engine.Input.PressKey(Key.MouseRight);
        Loop.RunFrames(2);
        Assert.Equal(1, HelixesOut());
        Assert.False(gun.CanShoot);

        // Clicks shorter than a frame, twice: the pad's double-tap reader fires.
        Charge();
        Assert.True(gun.CanShoot);
        foreach (var _ in new[] { 0, 1 })
        {
            Engine.Input.TapFinger(0, new Vector2(300, 300));
            Loop.RunFrames(4);
        }
        Assert.False(gun.CanShoot);
    }

    [Fact]
    public void The_precision_move_halves_the_speed_of_keys_and_stick_and_shows_the_hit_core()
    {
        StartGame();
        var core = player.transform.Find("HitCore")!.gameObject;
        Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 1);
        Loop.RunFrames(2);
        Assert.Equal(1, SceneManager.Find<InputHub>()!.InputDirection.X, 3);
        Assert.False(core.activeSelf);

        Engine.Input.SetPadButton(0, GamepadButton.RightTrigger1, true);
        Loop.RunFrames(2);
        Assert.Equal(0.5f, SceneManager.Find<InputHub>()!.InputDirection.X, 3);
        Assert.True(core.activeSelf);
        Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0);
        Engine.Input.SetKey(Key.Left, true);
        Loop.RunFrames(2);
        Assert.Equal(-0.5f, SceneManager.Find<InputHub>()!.InputDirection.X, 3);

        SceneManager.Find<GameManager>()!.PauseGame();
        Loop.RunFrames(2);
        Assert.False(core.activeSelf);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, HijackTriggerType.DoubleTap, "SpaceBarText", "Press Space to fire the DNA gun")]
    [InlineData(InputDevice.Gamepad, HijackTriggerType.Swipe, "SpaceBarText", "Press A to fire the DNA gun")]
    [InlineData(InputDevice.Mouse, HijackTriggerType.DoubleTap, "DoubleTapText", "Double-click or right click to fire the DNA gun")]
    [InlineData(InputDevice.Mouse, HijackTriggerType.Swipe, "SwipeText", "Drag up and let go or right click to fire the DNA gun")]
    public void The_dna_gun_hint_names_the_control_of_the_device_used_last(InputDevice device, HijackTriggerType gesture, string label, string text)
    {
        StartGame(gesture);
        Engine.Input.lastDevice = device;
        Charge();
        var hint = GameObject.FindObjectOfType<DoubleTapHijackShow>()!;
        var shown = label switch { "SpaceBarText" => hint.spaceBarText!, "DoubleTapText" => hint.doubleTapText!, _ => hint.swipeText! };
        Assert.True(shown.activeInHierarchy);
        Assert.Equal(text, shown.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_hint_follows_a_rebinding_and_a_switch_of_device()
    {
        StartGame();
        Charge();
        var hint = GameObject.FindObjectOfType<DoubleTapHijackShow>()!;
        InputBindings.Rebind(InputAction.Fire, Key.F);
        Loop.Step(1 / 60f);
        Assert.Equal("Press F to fire the DNA gun", hint.spaceBarText!.GetComponent<Text>()!.text);
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceUp);
        Loop.Step(1 / 60f);
        Assert.Equal("Press A to fire the DNA gun", hint.spaceBarText.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Bindings_are_stored_when_changed_and_restored_at_the_next_start_keeping_defaults_for_a_broken_entry()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        InputBindings.Rebind(InputAction.Fire, Key.W);
        Assert.Equal("W,MouseRight;RightFaceDown", PrefsManager.GetString(PrefKey.Config_Bind_Fire));
        Assert.Equal("Space,Up;LeftFaceUp", PrefsManager.GetString(PrefKey.Config_Bind_Up));
        PrefsManager.SetString(PrefKey.Config_Bind_Back, "Escape;Nonsense");
        var store = PlayerPrefs.Store;

        // The next start: engine state gone, the same store.
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = store;
        Log.MessageLogged += (level, text) => Logged.Add((level, text));
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        Assert.Equal(new KeyChord(Key.W), InputBindings.Get(InputAction.Fire).keys[0]);
        Assert.Equal(new KeyChord(Key.Space), InputBindings.Get(InputAction.Up).keys[0]);
        Assert.Equal("Escape;RightFaceRight", InputBindings.Get(InputAction.Back).Serialize());
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.Contains("Config_Bind_Back"));
    }

    [Fact]
    public void A_fixed_pad_stays_out_of_sight_while_keys_steer_and_shows_once_the_mouse_is_used()
    {
        IsFixed = true;
        StartGame();
        bool PadShown() => GameObject.FindObjectOfType<PadInput>() is { padGroup.activeInHierarchy: true };
        Engine.Input.SetKey(Key.D, true);
        Loop.RunFrames(30);
        Assert.False(PadShown());

        Engine.Input.SetKey(Key.D, false);
        Engine.Input.SetFinger(0, new Vector2(270, 200));
        Loop.RunFrames(30);
        Assert.True(PadShown(), "the pad shows for the mouse");
    }
}
