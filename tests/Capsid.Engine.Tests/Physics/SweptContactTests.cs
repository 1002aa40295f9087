using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

/// <summary>Things move per frame and contacts are found per physics step: after a frame longer than a step, what was
/// carried through something on the way meets it, as steps of a fixed step's length would have found it.</summary>
public class SweptContactTests : EngineTest
{
    private readonly List<string> lines = new();

    /// <summary>Moves its object at a set speed on every per-frame step, as shots do.</summary>
    private sealed class Glide : Component
    {
        public Vector2 velocity;
        protected override void Update() => transform.position += new Vector3(velocity * Time.deltaTime, 0);
    }

    private const float ShotSpeed = 14;

    /// <summary>A frame of 1/60 s, the longest frame the loop accepts, then two more of 1/60 s.</summary>
    private static void LongFrame()
    {
        Loop.Step(1f / 60);
        Loop.Step(Time.maximumDeltaTime);
        Loop.RunFrames(2);
    }

    public static TheoryData<string, string, float> Crossings => new()
    {
        // What moves, what it crosses, and the target's own speed the other way.
        { "circle", "thin box", 0 },
        { "circle", "turned thin box", 0 },
        { "circle", "small circle", 0 },
        { "box", "thin box", 0 },
        { "box", "small circle", 0 },
        { "circle", "small circle", -3 },
        { "box", "turned thin box", -3 },
    };

    private static GameObject Make(string kind, string name, float y) => kind switch
    {
        "circle" => Circle(name, 0, y, 0.1f),
        "small circle" => Circle(name, 0, y, 0.15f),
        "thin box" => Box(name, 0, y, 2, 0.2f),
        "turned thin box" => Box(name, 0, y, 2, 0.2f, 30),
        _ => Box(name, 0, y, 0.2f, 0.2f),
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_shape_carried_through_another_in_a_long_frame_meets_it_once(string mover, string target, float targetSpeed)
    {
        LoadScene("s", _ =>
        {
            Make(mover, "shot", -1).With<Glide>(g => g.velocity = new Vector2(0, ShotSpeed)).Log(lines);
            Make(target, "wall", 0).With<Glide>(g => g.velocity = new Vector2(0, targetSpeed)).Log(lines);
        });
        LongFrame();

        // Past the wall by the step after the long frame, apart at the next: one contact, then its end.
        Assert.True(GameObject.Find("shot")!.transform.position.Y > 0.5f);
        Assert.Equal(new[] { "shot+wall", "shot-wall", "wall+shot", "wall-shot" }, lines.OrderBy(l => l, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(0.45f)]
    [InlineData(-0.45f)]
    public void A_shape_passing_beside_another_or_leaving_it_makes_no_new_contact(float side)
    {
        LoadScene("s", _ =>
        {
            Circle("shot", side, -1, 0.1f).With<Glide>(g => g.velocity = new Vector2(0, ShotSpeed));
            Circle("target", 0, 0, 0.3f).Log(lines);
            // Touching at the start: leaving it is an exit, not a contact on the way.
            Box("pad", side, -1, 0.3f, 0.3f).Log(lines);
        });
        LongFrame();
        Assert.Equal(new[] { "pad+shot", "pad-shot" }, lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_things_crossed_in_a_long_frame_the_first_on_the_way_is_met_first(bool plateMadeFirst)
    {
        GameObject shot = null!;
        LoadScene("s", _ =>
        {
            // A plate in front of a body, built in either order so that the pair order cannot decide.
            if (plateMadeFirst) Box("plate", 0, 0, 1, 0.2f).Log(lines);
            Circle("body", 0, 1, 0.45f).Log(lines);
            if (!plateMadeFirst) Box("plate", 0, 0, 1, 0.2f).Log(lines);
            shot = Circle("shot", 0, -1, 0.1f).With<Glide>(g => g.velocity = new Vector2(0, ShotSpeed));
        });
        // The shot is spent on its first contact.
        shot.Log(lines).onEnter = _ => shot.SetActive(false);
        LongFrame();
        Assert.Equal(new[] { "plate+shot", "plate-shot", "shot+plate" }, lines.OrderBy(l => l, StringComparer.Ordinal));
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
        Loop.Step(1f / 60);

        // A pool takes it back and, in a long frame, hands it out on the far side.
        shot.SetActive(false);
        Loop.Step(Time.maximumDeltaTime);
        shot.transform.position = new Vector3(0, 1, 0);
        shot.SetActive(true);
        Loop.RunFrames(2);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(48)]
    public void After_frames_of_up_to_one_and_a_half_steps_contacts_are_found_where_the_steps_find_the_shapes(int fps)
    {
        LoadScene("s", _ =>
        {
            // Faster than anything in a game: across the wall between two steps.
            Circle("shot", 0, -1, 0.1f).With<Glide>(g => g.velocity = new Vector2(0, 100));
            Box("wall", 0, 0, 2, 0.2f).Log(lines);
        });
        for (int i = 0; i < 4; i++) Loop.Step(1f / fps);
        // No step found it on the way, and none is made up: games at such frame rates play as they always did.
        Assert.True(GameObject.Find("shot")!.transform.position.Y > 1);
        Assert.Empty(lines);
    }
}
