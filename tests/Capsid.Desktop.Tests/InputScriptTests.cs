using System.Numerics;
using Capsid.Desktop;
using Capsid.Engine;

namespace Capsid.Desktop.Tests;

public sealed class InputScriptTests : IDisposable
{
    // The click lines feed the engine's input, which is the process's: each test starts and ends from its reset.
    public InputScriptTests() => Loop.Reset(keepScenes: false);

    public void Dispose() => Loop.Reset(keepScenes: false);

    [Theory]
    [InlineData("4", Key.Alpha4)]
    [InlineData("0", Key.Alpha0)]
    [InlineData("9", Key.Alpha9)]
    [InlineData("alpha4", Key.Alpha4)]
    public void A_digit_is_scripted_by_its_plain_name_or_its_engine_name(string name, Key key)
    {
        var script = InputScript.Parse(["5 down " + name]);
        script.Advance(5);
        Assert.Equal([key], script.HeldKeys);
    }

    [Theory]
    [InlineData("rclick", Key.MouseRight)]
    [InlineData("mclick", Key.MouseMiddle)]
    public void A_right_or_middle_click_presses_that_button_for_one_frame_where_it_says(string word, Key button)
    {
        var script = InputScript.Parse(["7 " + word + " 120 340.5"]);
        script.Advance(6);
        script.ApplyFrameEvents();
        Assert.False(Engine.Input.pending.keysPressed[(int)button]);

        script.Advance(7);
        script.ApplyFrameEvents();
        Assert.True(Engine.Input.pending.keysPressed[(int)button]);
        Assert.Equal(new Vector2(120, 340.5f), Engine.Input.pending.mousePosition);
        // Neither the left button (finger 0) nor a held key: a quick press, as "tap" is.
        Assert.Empty(Engine.Input.pending.fingers);
        Assert.Empty(script.HeldKeys);
    }

    [Fact]
    public void Keys_and_fingers_follow_the_script_frame_by_frame()
    {
        var script = InputScript.Parse([
            "# a short game",
            "10 down right       # steer",
            "12 press SPACE",
            "",
            "14 up Right",
            "20 touch 3 270 480.5",
            "20 release 3",
            "20 touch 3 10 20",
            "25 release 3",
        ]);
        var seen = new List<string>();
        for (int frame = 0; frame <= 25; frame++)
        {
            script.Advance(frame);
            var keys = string.Join("+", script.HeldKeys.Order());
            var fingers = string.Join(";", script.Fingers.Select(f => f.Key + "@" + f.Value.X + "," + f.Value.Y));
            if (seen.Count == 0 || seen[^1][(seen[^1].IndexOf(':') + 1)..] != keys + "|" + fingers)
                seen.Add(frame + ":" + keys + "|" + fingers);
        }
        Assert.Equal(["0:|", "10:Right|", "12:Space+Right|", "13:Right|", "14:|", "20:|3@10,20", "25:|"], seen);
    }

    [Fact]
    public void Only_the_pads_a_script_names_replace_the_real_ones()
    {
        var script = InputScript.Parse(["30 PAD 1 axis LeftX 0.5", "40 pad 3 button A tap", "50 pad 3 unplug"]);
        Assert.Equal([false, true, false, true], Enumerable.Range(0, 4).Select(script.ControlsPad));
    }

    [Theory]
    // the line, the reason given
    [InlineData("10 down", "a key name is missing (expected: FRAME down KEY)")]
    [InlineData("10", "an event word is missing after the frame number (down, up, press, touch, release, tap, click, rclick, mclick, mouse, wheel, pad)")]
    [InlineData("ten down Right", "the frame number 'ten' is not a whole number from 0 up")]
    [InlineData("-1 down Right", "the frame number '-1' is not a whole number from 0 up")]
    [InlineData("99999999999 down Right", "is not a whole number from 0 up")]
    [InlineData("2147483647 press Space", "the frame number 2147483647 is too large")]
    [InlineData("10 hold Right", "unknown event 'hold' (down, up, press, touch, release, tap")]
    [InlineData("10 down Rihgt", "unknown key 'Rihgt'")]
    [InlineData("10 down 10", "unknown key '10'")]
    [InlineData("10 rclick 270", "the y coordinate is missing (expected: FRAME rclick X Y)")]
    [InlineData("10 mclick 1 2 3", "unexpected '3' after the event (expected: FRAME mclick X Y)")]
    [InlineData("10 down None", "unknown key 'None'")]
    [InlineData("10 down Right Left", "unexpected 'Left' after the event (expected: FRAME down KEY)")]
    [InlineData("10 touch 0 270", "the y coordinate is missing (expected: FRAME touch FINGER X Y)")]
    [InlineData("10 touch 0 x 480", "the x coordinate 'x' is not a number")]
    [InlineData("10 touch 0 NaN 480", "the x coordinate 'NaN' is not a number")]
    [InlineData("10 touch 10 1 2", "the finger '10' is not a number from 0 to 9")]
    [InlineData("10 release -1", "the finger '-1' is not a number from 0 to 9")]
    [InlineData("10 release", "a finger number is missing (expected: FRAME release FINGER)")]
    [InlineData("10 tap", "a key name is missing (expected: FRAME tap KEY)")]
    [InlineData("10 click 270", "the y coordinate is missing (expected: FRAME click X Y)")]
    [InlineData("10 mouse 1e40 3", "the x coordinate '1e40' is not a number")]
    [InlineData("10 wheel", "the number of notches is missing")]
    [InlineData("10 pad", "a pad number is missing")]
    [InlineData("10 pad 4 unplug", "the pad '4' is not a number from 0 to 3")]
    [InlineData("10 pad 0", "'button', 'axis' or 'unplug' is missing")]
    [InlineData("10 pad 0 jump", "a pad line is 'button', 'axis' or 'unplug', not 'jump'")]
    [InlineData("10 pad 0 button Z press", "unknown pad button 'Z'")]
    [InlineData("10 pad 0 button A", "down, up, press or tap is missing")]
    [InlineData("10 pad 0 button A hold", "a pad button goes down, up, press or tap, not 'hold'")]
    [InlineData("10 pad 0 axis LeftX", "the axis value is missing")]
    [InlineData("10 pad 0 axis LeftX 1.5", "pad axes run from -1 to 1, not 1.5")]
    [InlineData("10 pad 0 axis Wobble 0.5", "unknown pad axis 'Wobble'")]
    [InlineData("10 pad 0 unplug now", "unexpected 'now' after the event")]
    public void A_line_that_cannot_be_read_gives_its_number_and_why(string line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["# header", "1 press Space", line]));
        Assert.Equal(3, e.Line);
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith("line 3 ('" + line + "'): ", e.Message);
    }

    [Fact]
    public void Every_engine_key_can_be_scripted_by_name()
    {
        var lines = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count)).Select(k => "1 down " + k).ToList();
        var script = InputScript.Parse(lines);
        script.Advance(1);
        Assert.Equal(lines.Count, script.HeldKeys.Count);
        Assert.Equal(Vector2.Zero, script.Fingers.Values.FirstOrDefault());
    }
}
