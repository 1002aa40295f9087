using System.Numerics;

namespace Capsid.Engine.Tests.UI;

/// <summary>The interface text size: every label grows by it, display type keeps its size, and grown text stops
/// where its rectangle ends.</summary>
public class TextScaleTests : EngineTest
{
    /// <summary>Draws one label of <paramref name="fontSize"/> in a rectangle <paramref name="width"/> wide on a
    /// 1080x1920 screen (one interface unit is one pixel) and gives the drawn size.</summary>
    private float DrawnSize(string text, float fontSize, float width, bool ignoreScale = false, bool shrink = false)
    {
        Screen.SetSize(1080, 1920);
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var label = canvas.NewChild("Label");
            label.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 200));
            label.AddComponent<Text>(t => { t.text = text; t.fontSize = fontSize; t.ignoreGlobalScale = ignoreScale; t.shrinkToFit = shrink; });
        });
        Loop.Step(1 / 60f);
        var list = new DrawList();
        RenderPass.Collect(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.Text) return list[i].FontSize;
        throw new InvalidOperationException("no text drawn");
    }

    [Theory]
    [InlineData(1f, 40f, 40f)]
    [InlineData(1.25f, 40f, 50f)]
    [InlineData(1.5f, 40f, 60f)]
    [InlineData(1.5f, 71f, 106.5f)]
    // Titles and big numbers are readable already and fill their places.
    [InlineData(1.5f, 72f, 72f)]
    [InlineData(1.5f, 110f, 110f)]
    public void A_label_with_room_grows_by_the_text_size(float scale, float fontSize, float drawn)
    {
        Text.globalScale = scale;
        Assert.Equal(drawn, DrawnSize("OK", fontSize, 900), 3);
    }

    [Fact]
    public void Grown_text_stops_at_its_rectangle_but_never_shrinks_below_its_own_size()
    {
        const string caption = "Frame times (F3)";
        float atFull = TextMetrics.Width(caption, 52);
        Text.globalScale = 1.5f;
        // Room for 1.2 times its size: it grows that far and no further.
        float width = atFull * 1.2f / Text.FitShare;
        Assert.Equal(52 * 1.2f, DrawnSize(caption, 52, width), 2);
        // Already too wide at its own size: it keeps that size.
        Assert.Equal(52f, DrawnSize(caption, 52, atFull * 0.5f), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_label_marked_to_fit_shrinks_below_its_own_size_when_too_wide_and_keeps_it_when_not(float scale)
    {
        const string line = "Steer with the left stick or the D-pad, hold RB to dodge slowly";
        Text.globalScale = scale;
        float atOwn = TextMetrics.Width(line, 36);
        float drawn = DrawnSize(line, 36, atOwn * 0.6f, shrink: true);
        Assert.Equal(36 * 0.6f * Text.FitShare, drawn, 2);
        // With room to spare it is drawn as any label: at its own size grown by the text size.
        Assert.Equal(36 * scale, DrawnSize("Steer", 36, atOwn, shrink: true), 3);
    }

    [Fact]
    public void The_backend_measure_decides_what_fits_and_a_new_measure_is_used_at_once()
    {
        Text.globalScale = 1.5f;
        TextMetrics.measure = (line, size) => line.Length * size;
        Assert.Equal(100 * 0.94f / 4, DrawnSize("abcd", 20, 100), 3);
        TextMetrics.measure = (line, size) => line.Length * size * 0.1f;
        Assert.Equal(30f, DrawnSize("abcd", 20, 100), 3);
    }

    [Fact]
    public void A_label_marked_to_keep_its_size_ignores_the_text_size_and_the_reset_restores_it()
    {
        Text.globalScale = 1.5f;
        Assert.Equal(40f, DrawnSize("OK", 40, 900, ignoreScale: true));
        Loop.Reset();
        Assert.Equal(1f, Text.globalScale);
        Assert.Null(TextMetrics.measure);
    }

    [Fact]
    public void A_column_of_captions_grows_by_as_much_as_its_tightest_caption_fits()
    {
        Screen.SetSize(1080, 1920);
        Text.globalScale = 1.5f;
        TextMetrics.measure = (line, size) => line.Length * size * 0.5f;
        var group = new TextFitGroup();
        Text short1 = null!, long1 = null!, hidden = null!;
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            Text Caption(string text, float y)
            {
                var go = canvas.NewChild(text);
                go.Rect(new Vector2(0.5f, y), Vector2.Zero, new Vector2(400, 80));
                return group.Add(go.AddComponent<Text>(t => { t.text = text; t.fontSize = 40; }));
            }
            short1 = Caption("VSync", 0.6f);
            // 15 letters of 20 at 40: 300 wide, room for 1.25 times that.
            long1 = Caption("Frame times 123", 0.5f);
            hidden = Caption("A caption far too long for the column", 0.4f);
        });
        hidden.gameObject.SetActive(false);
        Loop.Step(1 / 60f);
        var list = new DrawList();
        RenderPass.Collect(list);
        var sizes = new List<float>();
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Text) sizes.Add(list[i].FontSize);
        float growth = 400 * Text.FitShare / 300;
        Assert.Equal([40 * growth, 40 * growth], sizes);
        Assert.Equal(growth, group.Growth(), 4);
        Assert.Equal(3, group.Members.Count);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 1.5f)]
    [InlineData(true, 1.5f)]
    public void A_wrapping_sentence_grows_into_more_lines_between_its_words(bool upward, float scale)
    {
        Screen.SetSize(1080, 1920);
        Text.globalScale = scale;
        TextMetrics.measure = (line, size) => line.Length * size * 0.5f;
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var go = canvas.NewChild("Sentence");
            go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
            // 35 letters of 20 at 40: 700 wide at its own size already.
            go.AddComponent<Text>(t => { t.text = "Some bacteria can shoot at you too"; t.fontSize = 40; t.wrap = true; t.wrapUpward = upward; });
        });
        Loop.Step(1 / 60f);
        var list = new DrawList();
        RenderPass.Collect(list);
        var drawn = new List<DrawCommand>();
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Text) drawn.Add(list[i]);
        if (scale == 1)
        {
            // At its own size a label draws as it always did.
            Assert.Equal("Some bacteria can shoot at you too", Assert.Single(drawn).Text.ToString());
            return;
        }
        // 600 * 0.94 of room at 60: 18 letters a line.
        Assert.Equal(["Some bacteria can", "shoot at you too"], drawn.Select(d => d.Text.ToString()));
        Assert.All(drawn, d => Assert.Equal(60f, d.FontSize));
        float middle = 960;
        Assert.Equal(upward ? middle + 60 * 1.15f : middle, drawn[0].A.Y, 2);
        Assert.Equal(upward ? middle : middle - 60 * 1.15f, drawn[1].A.Y, 2);
    }

    public static TheoryData<string, string[]> Sentences => new()
    {
        { "Some  bacteria   can shoot", ["Some  bacteria  ", "can shoot"] },
        { "  leading spaces and more words", ["leading spaces and", "more words"] },
        { "trailing words here and   ", ["trailing words", "here and   "] },
        { "averyveryverylongwordthatdoesnotfit and more", ["averyveryverylongwordthatdoesnotfit", "and more"] },
        { "two lines\nthe second one runs too long", ["two lines", "the second one", "runs too long"] },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Wrapping_breaks_at_single_spaces_and_keeps_the_others(string sentence, string[] lines)
    {
        Screen.SetSize(1080, 1920);
        Text.globalScale = 1.5f;
        TextMetrics.measure = (line, size) => line.Length * size * 0.5f;
        Text label = null!;
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var go = canvas.NewChild("Sentence");
            go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
            label = go.AddComponent<Text>(t => { t.text = sentence; t.fontSize = 40; t.wrap = true; });
        });
        Loop.Step(1 / 60f);

        // 18 letters a line, as above.
        Assert.Equal(lines, label.Wrapped(60, 600 * Text.FitShare).Select(l => l.ToString()));
    }
}
