using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The whole game from the first start to quitting, three times, each with one device only: boot, skip
/// the tutorial, play and die, play again, pause, leave to the menu, change a volume, rebind a key, go back, quit.</summary>
public class DevicePlaythroughTests : GameTest
{
    private const float Frame = 1f / 60f;

    public DevicePlaythroughTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
    }

    private static string Scene => SceneManager.GetActiveScene()!.name;
    private static Selectable? Selected => EventSystem.current!.selected;
    private static T Find<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;
    private static void Wait(float seconds) => Loop.RunSeconds(seconds, Frame);

    private static void WaitFor(string scene)
    {
        for (int i = 0; i < 600 && Scene != scene; i++) Loop.Step(Frame);
        Assert.Equal(scene, Scene);
        Wait(0.3f);
    }

    /// <summary>One device's way of doing each thing a player does here.</summary>
    private abstract class Hands
    {
        public abstract void Press(Selectable target);
        public abstract void Back();
        public abstract void Pause();
        public abstract void PlayAgain();
        public abstract void Steer(Vector2 direction, float seconds);
        public abstract void FireDnaGun();
        public abstract void LowerSlider(Slider slider);
        /// <summary>Binds the DNA gun anew; returns the stored binding the test expects.</summary>
        public abstract string RebindDnaGun();
        public abstract void AnswerYes();
    }

    /// <summary>Keys and pad buttons move the selection until it reaches the target.</summary>
    private abstract class Navigating : Hands
    {
        protected abstract void Move(int direction);
        protected abstract void Submit();

        public void Reach(Selectable target)
        {
            Loop.Step(Frame);
            for (int turn = 0; turn < 4 && Selected != target; turn++)
            {
                for (int i = 0; i < 14 && Selected != target; i++) Move(1);
                if (Selected != target) Move(3);
            }
            Assert.Same(target, Selected);
        }

        public override void Press(Selectable target)
        {
            Reach(target);
            Submit();
        }

        public override void AnswerYes()
        {
            Wait(0.3f);
            Reach(Find<Button>("Yes"));
            Submit();
        }

        public override void LowerSlider(Slider slider)
        {
            Reach(slider);
            for (int i = 0; i < 3; i++) Move(2);
        }
    }

    private sealed class Keyboard : Navigating
    {
        private static void Tap(Key key)
        {
            Engine.Input.PressKey(key);
            Loop.RunFrames(3, Frame);
        }

        protected override void Move(int direction) => Tap(direction switch { 0 => Key.Up, 1 => Key.Down, 2 => Key.Left, _ => Key.Right });
        protected override void Submit() => Tap(Key.Enter);
        public override void Back() => Tap(Key.Escape);
        public override void Pause() => Tap(Key.Escape);
        public override void PlayAgain() => Tap(Key.R);
        public override void FireDnaGun() => Tap(Key.Space);

        public override void Steer(Vector2 direction, float seconds)
        {
            Engine.Input.SetKey(direction.X > 0 ? Key.D : Key.A, true);
            Wait(seconds);
            Engine.Input.SetKey(direction.X > 0 ? Key.D : Key.A, false);
        }

        public override string RebindDnaGun()
        {
            Press(Find<Button>("Fire Keys"));
            Tap(Key.F);
            return "F,MouseRight;RightFaceDown";
        }
    }

    private sealed class Gamepad : Navigating
    {
        private static void Tap(GamepadButton b)
        {
            Engine.Input.PressPadButton(0, b);
            Loop.RunFrames(3, Frame);
        }

        protected override void Move(int direction) => Tap(direction switch
        {
            0 => GamepadButton.LeftFaceUp, 1 => GamepadButton.LeftFaceDown, 2 => GamepadButton.LeftFaceLeft, _ => GamepadButton.LeftFaceRight,
        });
        protected override void Submit() => Tap(GamepadButton.RightFaceDown);
        public override void Back() => Tap(GamepadButton.RightFaceRight);
        public override void Pause() => Tap(GamepadButton.MiddleRight);
        public override void PlayAgain() => Tap(GamepadButton.RightFaceUp);
        public override void FireDnaGun() => Tap(GamepadButton.RightFaceDown);

        public override void Steer(Vector2 direction, float seconds)
        {
            Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, direction.X * 0.9f);
            Wait(seconds);
            Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0);
        }

        public override string RebindDnaGun()
        {
            Press(Find<Button>("Fire Pad"));
            Tap(GamepadButton.RightFaceLeft);
            return "Space,MouseRight;RightFaceLeft";
        }
    }

    private sealed class Mouse : Hands
    {
        private static Vector2 At(GameObject go)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            go.GetComponent<RectTransform>()!.GetWorldCorners(c);
            return ((c[0] + c[2]) * 0.5f).XY();
        }

        private static void Click(Vector2 at)
        {
            Engine.Input.SetMousePosition(at + new Vector2(3, 0));
            Loop.Step(Frame);
            Engine.Input.SetMousePosition(at);
            Engine.Input.TapFinger(0, at);
            Loop.RunFrames(3, Frame);
        }

        public override void Press(Selectable target)
        {
            Loop.Step(Frame);
            Click(At(target.gameObject));
        }

        public override void AnswerYes()
        {
            Wait(0.3f);
            Press(Find<Button>("Yes"));
        }

        public override void Back() => Press(BackButton());
        public override void Pause() => Press(Find<Button>("PauseButton"));
        public override void PlayAgain() => Press(Find<Button>("Restart"));
        public override void FireDnaGun()
        {
            Engine.Input.PressKey(Key.MouseRight);
            Loop.RunFrames(3, Frame);
        }

        /// <summary>Holds the button on the field and drags: the floating pad appears under it and steers.</summary>
        public override void Steer(Vector2 direction, float seconds)
        {
            var from = new Vector2(270, 250);
            Engine.Input.SetMousePosition(from);
            Engine.Input.SetFinger(0, from);
            Loop.Step(Frame);
            Engine.Input.SetFinger(0, from + direction * 120);
            Engine.Input.SetMousePosition(from + direction * 120);
            Wait(seconds);
            Engine.Input.ReleaseFinger(0);
            Loop.Step(Frame);
        }

        public override void LowerSlider(Slider slider)
        {
            var rt = slider.GetComponent<RectTransform>()!;
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            Click(new Vector2(c[0].X + (c[2].X - c[0].X) * 0.3f, (c[0].Y + c[2].Y) * 0.5f));
        }

        public override string RebindDnaGun()
        {
            Press(Find<Button>("Fire Keys"));
            // A mouse-only player binds the middle button.
            Engine.Input.PressKey(Key.MouseMiddle);
            Loop.RunFrames(3, Frame);
            return "MouseMiddle,MouseRight;RightFaceDown";
        }

        private static Button BackButton()
        {
            foreach (var name in new[] { "Bindings Back", "Back Button" })
            {
                var go = GameObject.Find(name);
                if (go != null && go.activeInHierarchy) return go.GetComponent<Button>()!;
            }
            throw new InvalidOperationException("no back button on " + Scene);
        }
    }

    public static TheoryData<string> Devices => new() { "keyboard", "mouse", "gamepad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void One_device_plays_the_whole_game_from_first_start_to_quit(string device)
    {
        Hands hands = device switch { "keyboard" => new Keyboard(), "mouse" => new Mouse(), _ => new Gamepad() };

        // First start: the boot screen hands over to the tutorial, which the player skips.
        WaitFor(SceneNames.Tutorial);
        if (hands is Mouse) hands.Press(Find<Button>("SkipButton"));
        else
        {
            hands.Pause();
            Assert.True(SceneManager.Find<GameManager>()!.IsPaused);
            hands.Press(Find<Button>("Skip"));
        }
        hands.AnswerYes();
        WaitFor(SceneNames.Menu);
        Assert.True(PrefsManager.GetBool(PrefKey.TutorialCompleted));

        // Play, steer, fire the DNA gun once charged, then die.
        hands.Press(Find<Button>("Play"));
        WaitFor(SceneNames.Game);
        QuietWaves.Silence();
        var player = SceneManager.Find<GameManager>()!.Player!;
        float x = player.transform.position.X;
        hands.Steer(new Vector2(1, 0), 0.5f);
        Assert.True(player.transform.position.X > x + 1, device + " did not steer");
        Wait(HijackTemplates.CoolDown);
        hands.FireDnaGun();
        Assert.Contains(SceneManager.Find<ObjectPooler>()!.poolDictionary[HijackTemplates.HijackBulletTag], b => b.activeSelf);
        var entity = player.GetComponent<Player>()!;
        while (entity.IsAlive) entity.Damage(1, false);
        Wait(3);
        Assert.True(SceneManager.Find<GameManager>()!.IsGameOver);

        // Play again at once, then pause and leave to the menu.
        hands.PlayAgain();
        Loop.RunFrames(2, Frame);
        Assert.False(SceneManager.Find<GameManager>()!.IsGameOver);
        Wait(0.5f);
        hands.Pause();
        Assert.True(SceneManager.Find<GameManager>()!.IsPaused);
        Wait(0.3f);
        hands.Press(Find<Button>("Menu"));
        hands.AnswerYes();
        WaitFor(SceneNames.Menu);

        // Sound: a lower music volume, stored.
        hands.Press(Find<Button>("Settings"));
        WaitFor(SceneNames.Settings);
        hands.Press(Find<Button>("Sound"));
        WaitFor(SceneNames.Sound);
        hands.LowerSlider(Find<Slider>("Music Slider"));
        float music = PrefsManager.GetFloat(PrefKey.Config_MusicVolume);
        Assert.InRange(music, 0.25f, 0.75f);
        hands.Back();
        WaitFor(SceneNames.Settings);

        // Controls: bind the DNA gun anew; the binding is stored at once.
        hands.Press(Find<Button>("Controls"));
        WaitFor(SceneNames.Controls);
        hands.Press(Find<Button>("Bindings Button"));
        Wait(0.2f);
        var panel = GameObject.Find("Bindings")!;
        string expected = hands.RebindDnaGun();
        Assert.Equal(expected, PrefsManager.GetString(PrefKey.Config_Bind_Fire));
        hands.Back();
        Wait(0.2f);
        Assert.False(panel.activeSelf);
        hands.Back();
        WaitFor(SceneNames.Settings);
        hands.Back();
        WaitFor(SceneNames.Menu);

        // Quit: with keys and pad, Back in the menu asks first; the mouse presses Quit.
        if (hands is Mouse) hands.Press(Find<Button>("Quit"));
        else
        {
            hands.Back();
            Assert.False(Application.QuitRequested);
            hands.AnswerYes();
        }
        Assert.True(Application.QuitRequested);
        Assert.Equal(music, PrefsManager.GetFloat(PrefKey.Config_MusicVolume));
    }
}
