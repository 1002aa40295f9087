using System.Numerics;

namespace Capsid.Engine.Tests.Rendering;

public class DrawListSnapshotTests : EngineTest
{
    private static readonly TextureHandle Picture = new(2, 2, new byte[16]);

    /// <summary>A small frame: a circle, a rounded button with its caption, a picture.</summary>
    private static DrawList Frame(Action<DrawList>? change = null)
    {
        var list = new DrawList();
        list.Circle(new Vector2(100, 200), 20, Color.White);
        list.RoundedRect(new Vector2(270, 300), new Vector2(200, 60), 0.5f, new Color(0.1f, 0.5f, 0.5f));
        list.Text("Play", new Vector2(270, 300), 32, Color.White);
        list.Texture(Picture, new RectF(0, 0, 2, 2), new Vector2(50, 50), new Vector2(40, 40), Color.White);
        change?.Invoke(list);
        return list;
    }

    public static TheoryData<string, Action<DrawList>, bool> Changes => new()
    {
        { "nothing", _ => { }, true },
        { "a paused creep of a tenth of a pixel", l => l[0].A += new Vector2(0.1f, -0.1f), true },
        { "a colour change the screen can't show", l => l[0].Color = new Color(1, 1, 1, 0.999f), true },
        { "a move of a pixel", l => l[0].A += new Vector2(1, 0), false },
        { "a growing radius", l => l[0].Radius += 1, false },
        { "a fade step", l => l[2].Color = Color.White.WithAlpha(0.9f), false },
        { "another caption", l => l[2].Text = "Pause".AsMemory(), false },
        { "another picture", l => l[3].Texture = new TextureHandle(2, 2, new byte[16]), false },
        { "one more command", l => l.Circle(Vector2.Zero, 1, Color.Red), false },
        { "another background", l => l.Background = Color.Red, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_matches_the_copy_unless_it_would_look_different(string what, Action<DrawList> change, bool matches)
    {
        var snapshot = new DrawListSnapshot();
        snapshot.CopyFrom(Frame());
        Assert.True(matches == snapshot.Matches(Frame(change)), what);
    }

    [Fact]
    public void A_score_rewritten_in_its_labels_own_buffer_no_longer_matches_the_copy()
    {
        var digits = "10000".ToCharArray();
        var list = new DrawList();
        list.Text(digits.AsMemory(), new Vector2(270, 1800), 110, Color.White);
        var snapshot = new DrawListSnapshot();
        snapshot.CopyFrom(list);

        digits[4] = '7';

        Assert.False(snapshot.Matches(list));
        snapshot.CopyFrom(list);
        Assert.True(snapshot.Matches(list));
    }

    [Fact]
    public void Nothing_matches_before_the_first_copy_not_even_an_empty_frame()
    {
        Assert.False(new DrawListSnapshot().Matches(new DrawList()));
    }

    [Fact]
    public void Slow_drift_adds_up_against_the_copy_until_it_shows()
    {
        var snapshot = new DrawListSnapshot();
        snapshot.CopyFrom(Frame());
        int frames = 0;
        float x = 0;
        while (snapshot.Matches(Frame(l => l[0].A.X += x)) && frames < 1000) { frames++; x += 0.01f; }
        Assert.InRange(frames, DrawListSnapshot.Slack / 0.01f - 2, DrawListSnapshot.Slack / 0.01f + 2);
    }

    [Fact]
    public void A_copy_grows_to_the_busiest_frame_and_keeps_the_order_commands_draw_in()
    {
        var busy = new DrawList();
        busy.CurrentSortingOrder = 1;
        for (int i = 0; i < 3000; i++) busy.Circle(new Vector2(i, 0), 1, Color.White);
        busy.CurrentSortingOrder = 0;
        busy.Text("under", Vector2.Zero, 10, Color.White);
        var snapshot = new DrawListSnapshot();
        snapshot.CopyFrom(busy);
        Assert.Equal(3001, snapshot.Count);
        Assert.True(snapshot.Matches(busy));

        snapshot.CopyFrom(Frame());
        long before = GC.GetAllocatedBytesForCurrentThread();
        snapshot.CopyFrom(busy);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
