using Capsid.Desktop.Window;

namespace Capsid.Desktop.Tests.Window;

/// <summary>The buffer's age from the colours read back before the probe's third frame and after it, and whether a
/// picture of that age may be kept.</summary>
public sealed class BufferAgeTests
{
    private static readonly Rgb A = BufferAge.Frames[0], B = BufferAge.Frames[1], C = BufferAge.Frames[2];
    private static readonly Rgb Black = new(0, 0, 0), Garbage = new(200, 13, 77);

    public static TheoryData<string, Rgb[]?, Rgb[]?, int, bool> Cases => new()
    {
        // two buffers taking turns: the third frame is drawn over the first one's picture
        { "two buffers", [A, A, A], [B, B, B], 2, true },
        // one buffer, or the back buffer copied out and left as it was
        { "one buffer", [B, B], [C, C], 1, true },
        // a 16-bit window rounds the colour a level
        { "rounded", [new(25, 1, 0)], [new(0, 23, 1)], 2, true },
        // three buffers: the third frame starts on a buffer never drawn into, the fourth on the first frame's
        { "three buffers", [Black], [A], 3, false },
        // a compositor handing back cleared or undefined contents
        { "cleared", [Black, Black], [Black, Black], 0, false },
        { "garbage", [Garbage], [Garbage], 0, false },
        // the first round fits two buffers, the second doesn't: not one age
        { "unsteady", [A], [C], 0, false },
        // half the buffer is an earlier frame: the rest would show stale pixels
        { "partly", [A, Black], [B, B], 0, false },
        { "unreadable", null, null, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_age_is_the_one_every_read_fits_and_only_one_or_two_frames_back_is_kept(string name, Rgb[]? third, Rgb[]? fourth, int age, bool keeps)
    {
        int found = BufferAge.Find([third, fourth]);
        Assert.True(age == found, name + ": age " + found);
        Assert.Equal(keeps, BufferAge.Keeps(found));
    }

    [Theory]
    [InlineData(2, true, "Display: the window keeps its picture between frames (buffer age 2)")]
    [InlineData(1, true, "Display: the window keeps its picture between frames (buffer age 1)")]
    [InlineData(3, true, "Display: the window does not keep its picture between frames (buffer age 3): every frame is drawn whole")]
    [InlineData(0, true, "Display: the window does not keep its picture between frames (what it hands back is no earlier frame): every frame is drawn whole")]
    [InlineData(0, false, "Display: the window does not keep its picture between frames (its picture could not be read back): every frame is drawn whole")]
    public void The_log_line_says_what_was_found(int age, bool readable, string line)
    {
        Assert.Equal(line, BufferAge.Describe(age, readable));
    }
}
