using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

/// <summary>Things move between physics steps by whole frames: what crosses something on the way makes a contact, though
/// it is past it by the next step.</summary>
public class SweptContactTests : EngineTest
{
    private readonly List<string> lines = new();

    public static TheoryData<string, string, float> Crossings => new()
    {
        // What moves, what it crosses, and how far the target itself moves the other way in the same frame.
        { "circle", "thin box", 0 },
        { "circle", "turned thin box", 0 },
        { "circle", "small circle", 0 },
        { "box", "thin box", 0 },
        { "box", "small circle", 0 },
        { "circle", "small circle", -0.6f },
        { "box", "turned thin box", -0.6f },
    };

    private static GameObject Make(string kind, string name, float x, float y) => kind switch
    {
        "circle" => Circle(name, x, y, 0.1f),
        "small circle" => Circle(name, x, y, 0.15f),
        "thin box" => Box(name, x, y, 2, 0.2f),
        "turned thin box" => Box(name, x, y, 2, 0.2f, 30),
        _ => Box(name, x, y, 0.2f, 0.2f),
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_shape_carried_through_another_in_one_frame_meets_it_once(string mover, string target, float targetMove)
    {
        GameObject shot = null!, wall = null!;
        LoadScene("s", _ =>
        {
            shot = Make(mover, "shot", 0, -1);
            wall = Make(target, "wall", 0, 0);
        });
        shot.Log(lines);
        wall.Log(lines);
        Loop.RunFrames(1);
        Assert.Empty(lines);

        shot.transform.position = new Vector3(0, 1, 0);
        wall.transform.position = new Vector3(0, targetMove, 0);
        Loop.RunFrames(1);
        Assert.Equal(new[] { "shot+wall", "wall+shot" }, lines.OrderBy(l => l, StringComparer.Ordinal));

        Loop.RunFrames(1);
        Assert.Equal(new[] { "shot+wall", "shot-wall", "wall+shot", "wall-shot" }, lines.OrderBy(l => l, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(0.45f)]
    [InlineData(-0.45f)]
    public void A_shape_passing_beside_another_or_leaving_it_makes_no_new_contact(float side)
    {
        GameObject shot = null!;
        LoadScene("s", _ =>
        {
            shot = Circle("shot", side, -1, 0.1f);
            Circle("target", 0, 0, 0.3f).Log(lines);
            // Touching from the start: leaving it is an exit, not a contact on the way.
            Box("pad", side, -1, 0.3f, 0.3f).Log(lines);
        });
        Loop.RunFrames(1);
        Assert.Equal(new[] { "pad+shot" }, lines);

        shot.transform.position = new Vector3(side, 1, 0);
        Loop.RunFrames(2);
        Assert.Equal(new[] { "pad+shot", "pad-shot" }, lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_things_crossed_in_one_frame_the_first_on_the_way_is_met_first(bool plateMadeFirst)
    {
        GameObject shot = null!;
        LoadScene("s", _ =>
        {
            // A plate in front of a body, built in either order so that the pair order cannot decide.
            if (plateMadeFirst) Box("plate", 0, 0, 1, 0.2f).Log(lines);
            Circle("body", 0, 1, 0.4f).Log(lines);
            if (!plateMadeFirst) Box("plate", 0, 0, 1, 0.2f).Log(lines);
            shot = Circle("shot", 0, -1, 0.1f);
        });
        // The shot is spent on its first contact.
        shot.Log(lines).onEnter = _ => shot.SetActive(false);
        Loop.RunFrames(1);

        shot.transform.position = new Vector3(0, 1, 0);
        Loop.RunFrames(1);
        Assert.Equal(new[] { "plate+shot", "shot+plate" }, lines.OrderBy(l => l, StringComparer.Ordinal));
    }

    [Fact]
    public void A_collider_switched_on_somewhere_else_does_not_sweep_from_where_it_was_switched_off()
    {
        GameObject shot = null!;
        LoadScene("s", _ =>
        {
            shot = Circle("shot", 0, -1, 0.1f);
            Box("wall", 0, 0, 2, 0.2f).Log(lines);
        });
        Loop.RunFrames(1);

        // A pool takes it back and hands it out on the far side.
        shot.SetActive(false);
        Loop.RunFrames(1);
        shot.transform.position = new Vector3(0, 1, 0);
        shot.SetActive(true);
        Loop.RunFrames(2);
        Assert.Empty(lines);
    }
}
