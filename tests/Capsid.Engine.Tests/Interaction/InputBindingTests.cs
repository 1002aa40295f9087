/*
 * Checks three layers of the controls: the table of keys and buttons for each action, its stored
 * text form, and the per-frame readings made from it. Changes to the table can be read back at
 * once. Raw input set on Engine.Input counts only after Frame has stepped the loop, so those tests
 * set, step and then assert.
 */
using System.Numerics;

namespace Capsid.Engine.Tests.Interaction;

public class InputBindingTests : EngineTest
{
    private static void Frame() => Loop.Step(1 / 60f);

    [Fact]
    public void Binding_a_key_that_another_action_has_swaps_them()
    {
        var changed = new List<InputAction>();
        InputBindings.Changed += changed.Add;
        // W is the first key of Up, so Up gets Space in that slot and keeps its second key. Up,
        // which loses the key, is reported before Fire.
        InputBindings.Rebind(InputAction.Fire, Key.W);
        Assert.Equal(new KeyChord(Key.W), InputBindings.Get(InputAction.Fire).keys[0]);
        Assert.Equal(new KeyChord(Key.Space), InputBindings.Get(InputAction.Up).keys[0]);
        Assert.Equal(new KeyChord(Key.Up), InputBindings.Get(InputAction.Up).keys[1]);
        Assert.Equal(new[] { InputAction.Up, InputAction.Fire }, changed);

        // The action's own second key moves up, and its old first key takes the second slot.
        InputBindings.Rebind(InputAction.Fire, Key.MouseRight);
        Assert.Equal("MouseRight,W;RightFaceDown", InputBindings.Get(InputAction.Fire).Serialize());

        // Pad buttons swap in the same way as keys.
        InputBindings.Rebind(InputAction.Back, GamepadButton.RightFaceDown);
        Assert.Equal(GamepadButton.RightFaceRight, InputBindings.Get(InputAction.Fire).buttons[0]);
        Assert.Equal(GamepadButton.RightFaceDown, InputBindings.Get(InputAction.Back).buttons[0]);

        InputBindings.ResetToDefaults();
        // The text form lists the keys, then a semicolon, then the pad buttons.
        Assert.Equal("Space,MouseRight;RightFaceDown", InputBindings.Get(InputAction.Fire).Serialize());
    }

    /// <summary>
    /// The semicolon is required even with nothing around it. Case and spaces don't matter on
    /// reading, and "dpadup" is written back as LeftFaceUp. One bad name refuses the whole text, as
    /// do three keys or a bare number, which Enum.TryParse would have accepted.
    /// </summary>
    [Theory]
    [InlineData("F11,Alt+Enter;", true, "F11,Alt+Enter;")]
    [InlineData(" w , up ; dpadup ", true, "W,Up;LeftFaceUp")]
    [InlineData(";", true, ";")]
    [InlineData("Space", false, null)]
    [InlineData("Space;Nope", false, null)]
    [InlineData("Hyper+Enter;", false, null)]
    [InlineData("A,B,C;", false, null)]
    [InlineData("5;", false, null)]
    public void Stored_bindings_read_back_or_are_refused_whole(string text, bool ok, string? stored)
    {
        Assert.Equal(ok, ActionBinding.TryParse(text, out var b));
        if (ok) Assert.Equal(stored, b.Serialize());
    }

    [Fact]
    public void Steering_takes_keys_the_dpad_and_the_stick_past_its_dead_zone()
    {
        Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0.15f);
        // The button press also makes pad 0 the player's pad; a stick alone does not, and would
        // read 0. The 0.15 on X stays inside the dead zone, so only the D-pad steers.
        Engine.Input.PressPadButton(0, GamepadButton.LeftFaceUp);
        Frame();
        Assert.Equal(new Vector2(0, 1), InputActions.Steer);

        Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0.6f);
        Engine.Input.SetPadAxis(0, GamepadAxis.LeftY, 0.6f); // down
        Frame();
        // 0.6 comes out as 0.5, so the stick is rescaled past its dead zone. Down is positive on
        // the stick but negative in Steer.
        Assert.Equal(0.5f, InputActions.Steer.X, 3);
        Assert.Equal(-0.5f, InputActions.Steer.Y, 3);

        Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0);
        Engine.Input.SetPadAxis(0, GamepadAxis.LeftY, 0);
        Engine.Input.SetKey(Key.A, true);
        Engine.Input.SetKey(Key.W, true);
        Frame();
        // Two keys give a full 1 on both axes; the diagonal is not shortened to length 1.
        Assert.Equal(new Vector2(-1, 1), InputActions.Steer);
    }

    [Fact]
    public void A_chord_needs_its_modifier_and_a_plain_key_ignores_modifiers()
    {
        Engine.Input.SetKey(Key.Enter, true);
        Frame();
        Assert.False(InputActions.Pressed(InputAction.ToggleFullscreen));
        Assert.True(InputActions.SubmitPressed);
        // Enter is let go for a frame so that it can be pressed afresh with the modifiers already
        // down. The right Alt serves for "Alt".
        Engine.Input.SetKey(Key.Enter, false);
        Engine.Input.SetKey(Key.RightAlt, true);
        Engine.Input.SetKey(Key.LeftShift, true);
        Frame();
        Engine.Input.SetKey(Key.Enter, true);
        Engine.Input.SetKey(Key.Space, true);
        Frame();
        Assert.True(InputActions.Pressed(InputAction.ToggleFullscreen));
        // Space fires although Alt and Shift are held, and the same Shift holds Precision.
        Assert.True(InputActions.Pressed(InputAction.Fire));
        Assert.True(InputActions.Held(InputAction.Precision));
        Assert.Equal("Alt+Enter", InputBindings.Get(InputAction.ToggleFullscreen).keys[1].Display);
    }

    /// <summary>
    /// MouseRight is stored among the keys of Fire but is named for the mouse, not the keyboard. An
    /// action with nothing to name for a device gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Fire, InputDevice.Keyboard, "Space")]
    [InlineData(InputAction.Fire, InputDevice.Mouse, "Right click")]
    [InlineData(InputAction.Fire, InputDevice.Gamepad, "A")]
    [InlineData(InputAction.Precision, InputDevice.Gamepad, "RB")]
    [InlineData(InputAction.Back, InputDevice.Keyboard, "Esc")]
    [InlineData(InputAction.Pause, InputDevice.Keyboard, "")]
    public void Prompts_name_the_first_control_of_the_device(InputAction action, InputDevice device, string shown) =>
        Assert.Equal(shown, InputBindings.Describe(action, device));
}
