using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Input;

public class InputHubTests : GameTest
{
    /// <summary>Stands in for a touch pad: counts the calls the hub makes.</summary>
    private sealed class FakePad : InputMethod
    {
        public int activations;
        public override void Activate() { base.Activate(); activations++; }
    }

    /// <summary>Subscribes on its own first frame, as the DNA gun does.</summary>
    private sealed class FireCounter : Component
    {
        public int fired;
        protected override void Start() => SceneManager.Find<InputHub>()!.SubscribeToFireTrigger(() => fired++);
    }

    private InputHub hub = null!;
    private FakePad clock = null!, simple = null!, gamepad = null!;
    private KeyboardInput keyboard = null!;
    private FireCounter counter = null!;

    private void BuildScene(PadType storedType, bool mobile)
    {
        PrefsManager.SetString(PrefKey.Config_Pad_Type, storedType.ToString());
        SetupPadConfig();
        Application.isMobilePlatform = mobile;
        LoadScene("Hub", _ =>
        {
            // The subscriber is built first: the hub's first frame must still come before its own.
            counter = new GameObject("Gun").AddComponent<FireCounter>();
            clock = new GameObject("Clock").AddComponent<FakePad>();
            simple = new GameObject("Simple").AddComponent<FakePad>();
            gamepad = new GameObject("Gamepad").AddComponent<FakePad>();
            keyboard = new GameObject("Keyboard").AddComponent<KeyboardInput>();
            hub = new GameObject("Hub").AddComponent<InputHub>(h =>
            {
                h.touchInputClock = clock;
                h.touchInputSimple = simple;
                h.touchInputGamepad = gamepad;
                h.desktopInput = keyboard;
                h.keyboardInput = keyboard;
            });
        });
        Loop.Step(1f / 60f);
    }

    [Theory]
    [InlineData(PadType.Clock, 0)]
    [InlineData(PadType.Simple, 1)]
    [InlineData(PadType.Gamepad, 2)]
    public void Phones_take_the_pad_of_the_stored_style_and_drop_the_others(PadType type, int chosenIndex)
    {
        BuildScene(type, mobile: true);

        var pads = new[] { clock, simple, gamepad };
        Assert.Same(pads[chosenIndex], hub.inputMethod);
        Assert.Equal(1, pads[chosenIndex].activations);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i != chosenIndex, pads[i].gameObject.IsDestroyed);
        Assert.False(keyboard.gameObject.IsDestroyed);
        Assert.Null(GameObject.Find(pads[(chosenIndex + 1) % 3].name));
    }

    [Theory]
    [InlineData(PadType.Clock)]
    [InlineData(PadType.Simple)]
    [InlineData(PadType.Gamepad)]
    public void Desktop_takes_the_keyboard_and_drops_every_pad(PadType type)
    {
        BuildScene(type, mobile: false);

        Assert.Same(keyboard, hub.inputMethod);
        Assert.True(clock.gameObject.IsDestroyed);
        Assert.True(simple.gameObject.IsDestroyed);
        Assert.True(gamepad.gameObject.IsDestroyed);
    }

    [Fact]
    public void Space_fires_once_per_press_and_subscribers_count_each_time()
    {
        BuildScene(PadType.Clock, mobile: false);
        int second = 0;
        hub.SubscribeToFireTrigger(() => second++);
        hub.SubscribeToFireTrigger(() => second++);

        Engine.Input.SetKey(Key.Space, true);
        Loop.RunFrames(10);
        Assert.Equal(1, counter.fired);
        Assert.Equal(2, second);

        Engine.Input.SetKey(Key.Space, false);
        Loop.Step(1f / 60f);
        Engine.Input.SetKey(Key.Space, true);
        Loop.Step(1f / 60f);
        Assert.Equal(2, counter.fired);
        Assert.Equal(4, second);
    }

    [Fact]
    public void Keyboard_is_silenced_while_deactivated_and_reads_again_once_activated()
    {
        BuildScene(PadType.Clock, mobile: false);
        Engine.Input.SetKey(Key.A, true);
        Loop.Step(1f / 60f);
        hub.ActivateInputMethod(false);
        hub.ResetInputMethod();
        hub.Vibrate();

        Engine.Input.SetKey(Key.Up, true);
        Engine.Input.SetKey(Key.Space, true);
        Loop.Step(1f / 60f);
        Assert.Equal(System.Numerics.Vector2.Zero, hub.InputDirection);
        Assert.Equal(0, counter.fired);
        Assert.False(keyboard.readingInput);

        // Space held through the pause is no new press; the next one fires.
        hub.ActivateInputMethod(true);
        Loop.Step(1f / 60f);
        Assert.Equal(new System.Numerics.Vector2(-1, 1), hub.InputDirection);
        Assert.Equal(0, counter.fired);
        Engine.Input.SetKey(Key.Space, false);
        Loop.Step(1f / 60f);
        Engine.Input.SetKey(Key.Space, true);
        Loop.Step(1f / 60f);
        Assert.Equal(1, counter.fired);
    }
}
