using System.Numerics;
using Capsid.Desktop;
using Capsid.Engine;

namespace Capsid.Desktop.Tests;

public class InputScriptTests
{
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
    [InlineData("10", "an event word is missing after the frame number (down, up, press, touch, release, tap, click, mouse, wheel, pad)")]
    [InlineData("ten down Right", "the frame number 'ten' is not a whole number from 0 up")]
    [InlineData("-1 down Right", "the frame number '-1' is not a whole number from 0 up")]
    [InlineData("99999999999 down Right", "is not a whole number from 0 up")]
    [InlineData("2147483647 press Space", "the frame number 2147483647 is too large")]
    [InlineData("10 hold Right", "unknown event 'hold' (down, up, press, touch, release, tap")]
    [InlineData("10 down Rihgt", "unknown key 'Rihgt'")]
    [InlineData("10 down 5", "unknown key '5'")]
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
