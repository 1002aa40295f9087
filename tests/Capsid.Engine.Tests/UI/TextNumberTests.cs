using System.Numerics;

namespace Capsid.Engine.Tests.UI;

/// <summary>A label showing a number from its own buffer: it reads and draws as the number's text, and a score
/// changing every frame makes no string, not even past the numbers kept ready.</summary>
public class TextNumberTests : EngineTest
{
    private Text Label(float width = 600, Action<Text>? setUp = null)
    {
        Screen.SetSize(1080, 1920);
        Text? label = null;
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var go = canvas.NewChild("Label");
            go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 400));
            label = go.AddComponent<Text>(t => { t.fontSize = 40; setUp?.Invoke(t); });
        });
        Loop.Step(1 / 60f);
        return label!;
    }

    private static List<string> Drawn(DrawList list)
    {
        RenderPass.Collect(list);
        var texts = new List<string>();
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Text) texts.Add(list[i].Text.ToString());
        return texts;
    }

    public static TheoryData<string, int, string[]> Numbers => new()
    {
        { "", 0, ["0"] },
        { "", 10_000, ["10000"] },
        { "", -40, ["-40"] },
        { "", int.MinValue, ["-2147483648"] },
        { "+", 15, ["+15"] },
        { "LOOP ", 2, ["LOOP 2"] },
        // Longer than the buffer a label starts with.
        { "Points earned in this round: ", int.MaxValue, ["Points earned in this round: 2147483647"] },
        { "Best\n", 120_450, ["Best", "120450"] },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_reads_and_draws_as_its_prefix_and_digits(string prefix, int n, string[] lines)
    {
        var label = Label();
        label.SetNumber(prefix, n);

        Assert.Equal(string.Join('\n', lines), label.text);
        Assert.Same(label.text, label.text);
        Assert.Equal(lines, Drawn(new DrawList()));
    }

    [Fact]
    public void Number_chars_tell_whether_they_changed()
    {
        var chars = new NumberChars();
        Assert.True(chars.Set(10_000));
        Assert.False(chars.Set(10_000));
        Assert.True(chars.Set("+", 10_000));
        Assert.Equal("+10000", chars.Chars.ToString());
        Assert.False(chars.Set("+", 10_000));
        Assert.True(chars.Set("+", 7));
        Assert.Equal("+7", chars.Chars.ToString());
    }

    [Fact]
    public void Strings_and_numbers_take_turns_on_one_label()
    {
        var label = Label(setUp: t => t.text = "Paused");
        var list = new DrawList();

        label.SetNumber(7);
        Assert.Equal(["7"], Drawn(list));
        // The string shown before the number is shown again, not taken for what is there already.
        label.text = "Paused";
        Assert.Equal(["Paused"], Drawn(list));
        label.SetNumber(7);
        Assert.Equal("7", label.text);
        label.SetNumber("+", 7);
        Assert.Equal("+7", label.text);
        label.text = "+7";
        label.SetNumber(12_345);
        Assert.Equal(["12345"], Drawn(list));
        label.text = "";
        Assert.Empty(Drawn(list));
    }

    [Fact]
    public void A_grown_label_wraps_and_fits_its_number_as_it_would_the_string()
    {
        Text.globalScale = 1.5f;
        TextMetrics.measure = (line, size) => line.Length * size * 0.5f;
        var label = Label(width: 500, setUp: t => t.wrap = true);
        label.SetNumber("Score so far ", 1_234_567);
        var asNumber = Drawn(new DrawList());

        label.text = "Score so far 1234567";
        var asString = Drawn(new DrawList());

        Assert.Equal(["Score so far", "1234567"], asNumber);
        Assert.Equal(asString, asNumber);
    }

    [Fact]
    public void A_score_counting_past_ten_thousand_every_frame_allocates_nothing_once_warm()
    {
        // Measured, as a window measures, for the text size to fit the label.
        Text.globalScale = 1.25f;
        TextMetrics.measure = (line, size) => line.Length * size * 0.6f;
        var label = Label(setUp: t => t.shrinkToFit = true);
        var list = new DrawList();
        int score = 9_000;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                score += 17;
                label.SetNumber(score);
                // Laid out and drawn: the label's whole part of a frame.
                RenderPass.Collect(list);
            }
        }
        Frames(100);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(["15800"], Drawn(list));
    }

    [Fact]
    public void What_a_number_label_shows_reads_without_making_its_string()
    {
        var label = Label();
        label.SetNumber("LOOP ", 3);
        label.SetNumber("LOOP ", 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool same = label.ShownText.SequenceEqual("LOOP 4");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(same);
        Assert.Equal(0, allocated);
        label.text = "BOSS";
        Assert.Equal("BOSS", label.ShownText.ToString());
    }
}
