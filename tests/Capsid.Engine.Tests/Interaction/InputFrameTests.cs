/*
 * Feeds raw input to Engine.Input between steps and checks what one frame makes of it. The setters
 * gather changes in a pending frame, and the next Loop.Step turns them into key presses, touches,
 * pad readings and the last device used. Calls made before the same Frame therefore count as
 * falling between two frames, and asserts must come after it.
 */
using System.Numerics;

namespace Capsid.Engine.Tests.Interaction;

/// <summary>Presses that fall between two frames, gamepads, the player's pad and the last device used.</summary>
public class InputFrameTests : EngineTest
{
    private static void Frame() => Loop.Step(1 / 60f);

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_one_press()
    {
        Engine.Input.SetKey(Key.Space, true);
        Engine.Input.SetKey(Key.Space, false);
        Frame();
        Assert.True(Engine.Input.GetKeyDown(Key.Space));
        // The key is already up again, but it counts as held for this one frame so the press isn't
        // lost; its release shows in the next.
        Assert.True(Engine.Input.GetKey(Key.Space));
        Frame();
        Assert.False(Engine.Input.GetKeyDown(Key.Space));
        Assert.True(Engine.Input.GetKeyUp(Key.Space));

        // Held, then released and pressed again between two frames: a second press.
        Engine.Input.SetKey(Key.Space, true);
        Frame();
        // The key is down at both frames, so only the changes recorded in between can tell of the
        // second press.
        Engine.Input.SetKey(Key.Space, false);
        Engine.Input.SetKey(Key.Space, true);
        Frame();
        Assert.True(Engine.Input.GetKeyDown(Key.Space));
        // The window's queue reports a press the sampled state missed.
        Frame();
        Assert.False(Engine.Input.GetKeyDown(Key.Space));
        // The key is still held from before, so this must count as a new press without a release.
        Engine.Input.PressKey(Key.Space);
        Frame();
        Assert.True(Engine.Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void A_click_between_two_frames_begins_one_frame_and_ends_the_next()
    {
        var phases = new List<(int frame, TouchPhase phase, Vector2 at)>();
        for (int f = 0; f < 4; f++)
        {
            // Frame 0 runs with no input and must give no touches.
            if (f == 1) Engine.Input.TapFinger(0, new Vector2(40, 50));
            if (f == 2)
            {
                // A second finger lifted and put down again between two frames: one touch ends, a new one begins.
                Engine.Input.SetFinger(1, new Vector2(5, 5));
            }
            if (f == 3)
            {
                Engine.Input.ReleaseFinger(1);
                Engine.Input.SetFinger(1, new Vector2(9, 9));
            }
            Frame();
            foreach (var t in Engine.Input.touches) phases.Add((f, t.phase, t.position));
        }
        // One more frame is needed: frame 3 can only end the old touch of finger 1, so the new one
        // at (9, 9) begins in frame 4.
        Frame();
        foreach (var t in Engine.Input.touches) phases.Add((4, t.phase, t.position));
        Assert.Equal(new[]
        {
            (1, TouchPhase.Began, new Vector2(40, 50)),
            (2, TouchPhase.Ended, new Vector2(40, 50)), (2, TouchPhase.Began, new Vector2(5, 5)),
            (3, TouchPhase.Ended, new Vector2(5, 5)),
            (4, TouchPhase.Began, new Vector2(9, 9)),
        }, phases);
    }

    [Fact]
    public void The_first_pad_to_press_a_button_is_the_players_until_it_is_unplugged()
    {
        // Moving a stick does not claim the player's place. With no player's pad the index is -1
        // and the axis reads 0, whatever pad 0 holds.
        Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0.3f);
        Engine.Input.SetPadConnected(1, true);
        Frame();
        Assert.Equal(-1, Engine.Input.playerPad);
        Assert.Equal(0, Engine.Input.GetPadAxis(GamepadAxis.LeftX));

        Engine.Input.PressPadButton(1, GamepadButton.RightFaceDown);
        Frame();
        Assert.Equal(1, Engine.Input.playerPad);
        Assert.True(Engine.Input.GetButtonDown(GamepadButton.RightFaceDown));
        Assert.Equal(InputDevice.Gamepad, Engine.Input.lastDevice);

        // Pad 0 presses too, but pad 1 stays the player's.
        Engine.Input.SetPadButton(0, GamepadButton.RightFaceRight, true);
        Frame();
        Assert.Equal(1, Engine.Input.playerPad);
        // Buttons of a pad that isn't the player's don't show in GetButton.
        Assert.False(Engine.Input.GetButton(GamepadButton.RightFaceRight));

        Engine.Input.SetPadConnected(1, false);
        Frame();
        // Pad 0 still holds its button here, but a held button does not claim the place. It has to
        // be released and pressed again.
        Assert.Equal(-1, Engine.Input.playerPad);
        Engine.Input.SetPadButton(0, GamepadButton.RightFaceRight, false);
        Engine.Input.SetPadButton(0, GamepadButton.RightFaceRight, true);
        Frame();
        Assert.Equal(0, Engine.Input.playerPad);
    }

    [Fact]
    public void The_last_device_follows_the_keyboard_the_mouse_and_the_pad()
    {
        var seen = new List<InputDevice>();
        // Does one thing, steps one frame and notes the device, so each call adds one entry to the
        // list below.
        void Then(Action act) { act(); Frame(); seen.Add(Engine.Input.lastDevice); }
        Engine.Input.SetMousePosition(new Vector2(10, 10)); // the first report is where the mouse is, not a move
        // Nothing happens in this frame, so the first entry shows the starting device and that the
        // earlier mouse report did not count.
        Then(() => { });
        Then(() => Engine.Input.SetMousePosition(new Vector2(12, 10)));
        Then(() => Engine.Input.SetKey(Key.Left, true));
        // The view shifted under a still pointer (a resized window): a new place, but no move.
        Then(() => Engine.Input.SetMousePosition(new Vector2(40, 10), moved: false));
        Assert.Equal(new Vector2(40, 10), Engine.Input.mousePosition);
        Then(() => Engine.Input.AddMouseWheel(-1));
        Then(() => Engine.Input.SetPadAxis(0, GamepadAxis.LeftY, 0.9f));
        Then(() => Engine.Input.TapFinger(0, new Vector2(1, 1)));
        // Sent as a key, but a mouse button counts as the mouse.
        Then(() => Engine.Input.PressKey(Key.MouseRight));
        Then(() => Engine.Input.AddTypedText("7"));
        Assert.Equal(new[]
        {
            InputDevice.Keyboard, InputDevice.Mouse, InputDevice.Keyboard, InputDevice.Keyboard, InputDevice.Mouse, InputDevice.Gamepad,
            InputDevice.Mouse, InputDevice.Mouse, InputDevice.Keyboard,
        }, seen);
    }

    [Fact]
    public void A_recorded_frame_fed_back_gives_the_same_input()
    {
        Engine.Input.SetKey(Key.Right, true);
        Engine.Input.SetFinger(0, new Vector2(3, 4));
        Engine.Input.SetPadAxis(2, GamepadAxis.LeftY, -0.5f);
        var recorded = new InputFrame();
        // Copied before any step, while the changes are still pending, and into a frame of its own
        // because the reset comes next.
        Engine.Input.pending.CopyTo(recorded);
        Loop.Reset(keepScenes: false);

        // After the reset, the input seen below can only come from the recorded frame.
        Engine.Input.Feed(recorded);
        Frame();
        Assert.True(Engine.Input.GetKeyDown(Key.Right));
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).phase);
        // Read from the frame itself: no button was pressed, so no pad is the player's and
        // GetPadAxis would give 0.
        Assert.Equal(-0.5f, Engine.Input.frame.pads[2].leftY);
    }
}
