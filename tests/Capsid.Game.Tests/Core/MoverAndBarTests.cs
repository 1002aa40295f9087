using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Core;

public class MoverAndBarTests : GameTest
{
    private TargetMover BuildMover(float time, float speed = 30)
    {
        TargetMover mover = null!;
        LoadScene("Mover", _ => mover = new GameObject("Mover").AddComponent<TargetMover>(m => { m.time = time; m.speed = speed; }));
        mover.SetOrigin(Vector3.Zero);
        mover.SetTarget(new Vector3(3, 0, 0));
        return mover;
    }

    [Fact]
    public void Trip_with_a_set_time_reaches_the_target_then_raises_arrival_one_step_later()
    {
        var mover = BuildMover(time: 0.5f);
        var arrived = new List<GameObject>();
        mover.OnTargetReach += arrived.Add;

        mover.StartMoving();
        int steps = 1;
        while (mover.transform.position.X < 3 && steps < 40) { Loop.Step(1f / 60f); steps++; }
        Assert.InRange(steps, 30, 31);
        Assert.Equal(3, mover.transform.position.X);
        Assert.Empty(arrived);
        Loop.Step(1f / 60f);
        Assert.Equal(new[] { mover.gameObject }, arrived);
        Assert.False(mover.isMoving);
    }

    [Fact]
    public void Restart_drops_the_first_trips_arrival()
    {
        var mover = BuildMover(time: 0, speed: 3);
        int arrivals = 0;
        mover.OnTargetReach += _ => arrivals++;

        mover.StartMoving();
        Loop.RunFrames(29);
        Assert.Equal(1.5f, mover.transform.position.X, 3);
        mover.StartMoving();
        Assert.Equal(0.05f, mover.transform.position.X, 3);
        Loop.RunFrames(70);
        Assert.Equal(1, arrivals);
        Assert.Equal(3, mover.transform.position.X, 4);
    }

    [Fact]
    public void Zero_distance_without_time_arrives_at_once()
    {
        var mover = BuildMover(time: 0);
        mover.SetTarget(Vector3.Zero);
        int arrivals = 0;
        mover.OnTargetReach += _ => arrivals++;
        mover.StartMoving();
        Loop.RunFrames(2);
        Assert.Equal(1, arrivals);
        Assert.Equal(Vector3.Zero, mover.transform.position);
    }

    [Fact]
    public void Moving_target_is_followed()
    {
        var mover = BuildMover(time: 0.5f);
        var goal = new GameObject("Goal").At(0, 4);
        mover.SetMovingTransform(goal.transform);
        mover.StartMoving();
        Loop.RunFrames(10);
        goal.transform.position = new Vector3(-2, 4, 0);
        Loop.RunFrames(25);
        Assert.Equal(new Vector3(-2, 4, 0), mover.transform.position);
    }

    [Theory]
    [InlineData(false, -90f)]
    [InlineData(true, 90f)]
    public void Fill_bar_anchors_on_its_edge_and_stays_centred(bool isRight, float holderX)
    {
        UIFillBar bar = null!;
        LoadScene("Bar", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var bg = canvas.NewChild("Background").Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
            var holder = canvas.NewChild("Holder");
            holder.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            var fill = holder.NewChild("Fill").Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            bar = new GameObject("Bar").AddComponent<UIFillBar>(b =>
            {
                b.background = bg;
                b.holder = holder.GetComponent<RectTransform>();
                b.fill = fill;
                b.horizontalMargin = 20;
                b.verticalMargin = 10;
                b.isRight = isRight;
            });
        });

        var bgPos = bar.background!.transform.localPosition;
        Assert.Equal(bgPos.X + holderX, bar.holder!.transform.localPosition.X, 3);
        Assert.Equal(new Vector2(180, 30), bar.fill!.rect.size);
        Assert.Equal(bar.background.transform.position.X, bar.fill.transform.position.X, 3);

        var warnings = new List<string>();
        Log.MessageLogged += Record;
        try { bar.UpdateFillNormalized(1.2f); bar.UpdateFillNormalized(0.5f); }
        finally { Log.MessageLogged -= Record; }
        Assert.Equal(new[] { "Fill Bar receiving more than 1 in normalized update" }, warnings);
        Assert.Equal(new Vector3(0.5f, 1, 0), bar.holder.transform.localScale);

        void Record(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
    }
}
