using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Input;

public class MovementControllerTests : GameTest
{
    private const float Dt = 1f / 60f;

    /// <summary>An input method whose direction the test sets.</summary>
    private sealed class ScriptedInput : InputMethod { }

    private ScriptedInput input = null!;

    /// <summary>A move area of 8 × 12 and a hub on a scripted input; the controller carries a collider of size 1.</summary>
    private T Build<T>(float x = 0, float y = 0, Action<T>? configure = null) where T : InputController, new()
    {
        InputController.moveScreenWidth = 8;
        InputController.moveScreenHeight = 12;
        T controller = null!;
        LoadScene("Move", _ =>
        {
            input = new GameObject("Input").AddComponent<ScriptedInput>();
            new GameObject("Hub").AddComponent<InputHub>(h => h.desktopInput = input);
            var go = new GameObject("Mover").At(x, y).With<CircleCollider2D>(c => c.radius = 0.5f);
            controller = configure == null ? go.AddComponent<T>() : go.AddComponent(configure);
        });
        return controller;
    }

    private static float X(Component c) => c.transform.position.X;

    [Fact]
    public void A_direction_still_held_when_the_hub_goes_steers_nothing_in_the_next_scene()
    {
        Build<InputController>();
        input.inputDirection = new Vector2(1, 0);
        Loop.RunFrames(2);

        // The next scene's movers run before a hub of their own (an ally spawned by a test without one).
        InputController mover = null!;
        LoadScene("Next", _ => mover = new GameObject("Mover").AddComponent<InputController>());
        Loop.RunFrames(30);

        Assert.Equal(0, X(mover));
        Assert.Null(SceneManager.Find<InputHub>());
    }

    [Fact]
    public void Holding_towards_an_edge_stops_exactly_on_it_and_keeps_the_velocity()
    {
        var player = Build<InputController>();
        input.inputDirection = new Vector2(1, 0);
        Loop.RunFrames(120);

        Assert.Equal(new Vector3(1, 1, 0), player.colliderSize);
        Assert.Equal(3.5f, X(player));
        Assert.Equal(8f, player.GetVelocity().X, 3);

        input.inputDirection = new Vector2(-1, -1);
        Loop.RunFrames(240);
        Assert.Equal(new Vector2(-3.5f, -5.5f), player.transform.position.XY());
    }

    [Theory]
    [InlineData(3.5f, 0f, 3.5f, 0f)]
    [InlineData(9f, 0f, 3.5f, 0f)]
    [InlineData(-4f, -20f, -3.5f, -5.5f)]
    [InlineData(1f, 7f, 1f, 5.5f)]
    public void An_object_at_or_beyond_a_bound_is_put_exactly_on_it(float x, float y, float boundX, float boundY)
    {
        var player = Build<InputController>(x, y);
        Loop.Step(Dt);
        Assert.Equal(new Vector2(boundX, boundY), player.transform.position.XY());
    }

    [Fact]
    public void Clamp_computes_the_displacement_to_the_bound()
    {
        var player = Build<InputController>(3, 0);
        Loop.Step(Dt);
        var move = new Vector2(2, -0.5f);
        player.MoveClamp(ref move);
        Assert.Equal(new Vector2(0.5f, -0.5f), move);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.02f)]
    public void Smoothing_never_overshoots(float smoothTime)
    {
        var player = Build<InputController>(configure: c => c.speedSmoothTime = smoothTime);
        input.inputDirection = new Vector2(1, 1);
        float previous = 0;
        for (int i = 0; i < 60; i++)
        {
            Loop.Step(Dt);
            float v = player.GetVelocity().X;
            Assert.InRange(v, previous, 8f);
            previous = v;
        }

        input.inputDirection = Vector2.Zero;
        for (int i = 0; i < 120; i++)
        {
            Loop.Step(Dt);
            float v = player.GetVelocity().Y;
            Assert.InRange(v, 0f, previous);
            previous = v;
        }
        Assert.True(previous < 0.01f);
    }

    [Fact]
    public void Smoothing_matches_the_spring_step_and_guards_its_target()
    {
        float rate = 0;
        float v = InputController.SmoothTowards(0, 8, ref rate, 0.1f, Dt);
        // ω = 20, x = 1/3: one frame covers a known share of the way.
        float x = 1f / 3f, e = 1f / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float k = 20 * -8 * Dt;
        Assert.Equal(8 + (-8 + k) * e, v, 5);
        Assert.Equal(-20 * k * e, rate, 4);

        rate = 50;
        Assert.Equal(8f, InputController.SmoothTowards(7.99f, 8, ref rate, 0.1f, Dt));
        Assert.Equal(0, rate);
    }

    [Fact]
    public void Zero_smooth_time_reaches_the_target_within_a_frame()
    {
        var player = Build<InputController>(configure: c => c.speedSmoothTime = 0);
        input.inputDirection = new Vector2(-1, 0);
        Loop.Step(Dt);
        Assert.Equal(-8f, player.GetVelocity().X, 3);
    }

    [Fact]
    public void CanMove_off_freezes_the_object_and_its_velocity()
    {
        var player = Build<InputController>();
        input.inputDirection = new Vector2(1, 0);
        Loop.RunFrames(5);
        var v = player.GetVelocity();
        var p = player.transform.position;

        player.CanMove = false;
        Loop.RunFrames(10);
        Assert.Equal(v, player.GetVelocity());
        Assert.Equal(p, player.transform.position);
    }

    [Fact]
    public void Without_delta_time_the_velocity_is_the_displacement()
    {
        var player = Build<InputController>(configure: c => { c.applySmoothing = false; c.applyDeltaTime = false; c.speed = 0.25f; });
        input.inputDirection = new Vector2(0, 1);
        Loop.RunFrames(2);
        Assert.Equal(0.5f, player.transform.position.Y, 5);
    }

    [Theory]
    [InlineData(true, 1, 0, 4, 0)]
    [InlineData(true, -1, 0, -1, 0)]
    [InlineData(true, 0, 1, 0, 16)]
    [InlineData(true, 0, -1, 0, 0)]
    [InlineData(false, 1, 0, 8, 0)]
    [InlineData(false, 0, -1, 0, -8)]
    public void Ally_multipliers_act_only_with_smoothing(bool smoothing, float dx, float dy, float vx, float vy)
    {
        var ally = Build<AllyController>(configure: a =>
        {
            a.applySmoothing = smoothing;
            a.speedSmoothTime = 0;
            a.rightMultiplier = 0.5f;
            a.leftMultiplier = 0.125f;
            a.upMultiplier = 2;
            a.downMultiplier = 0;
        });
        input.inputDirection = new Vector2(dx, dy);
        Loop.Step(Dt);
        Assert.Equal(vx, ally.GetVelocity().X, 2);
        Assert.Equal(vy, ally.GetVelocity().Y, 2);
    }

    [Fact]
    public void Following_ally_moves_only_while_the_player_moves_that_way()
    {
        var ally = Build<AllyFollowPlayerController>(-2, -2, a => a.speedSmoothTime = 0);
        var player = new GameObject("Player").At(0, 0).Tagged("Player").With<CircleCollider2D>(c => c.radius = 0.5f);
        var playerController = player.AddComponent<InputController>(c => c.speedSmoothTime = 0);
        new GameObject("Game").AddComponent<GameManager>();
        Loop.Step(Dt);
        Assert.Same(player.transform, ally.playerTr);

        input.inputDirection = new Vector2(1, 0);
        Loop.RunFrames(30);
        Assert.True(X(ally) > -1);

        // The player is held against the edge: its displacement is 0, so the ally stays put.
        Loop.RunFrames(60);
        Assert.Equal(3.5f, X(playerController));
        float parked = X(ally);
        Loop.RunFrames(30);
        Assert.Equal(parked, X(ally));
        Assert.InRange(parked, 1f, 2f);
    }

    /// <summary>Allies of a row, hijacked all over the field (two of them on one spot), steered hard against a wall
    /// and back: they end up side by side along the row, not piled into one shape.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Allies_of_a_row_held_against_a_wall_line_up_instead_of_piling_up(float towards)
    {
        InputController.moveScreenWidth = 8;
        InputController.moveScreenHeight = 12;
        var allies = new List<AllyController>();
        LoadScene("Row", _ =>
        {
            input = new GameObject("Input").AddComponent<ScriptedInput>();
            new GameObject("Hub").AddComponent<InputHub>(h => h.desktopInput = input);
            var holder = new GameObject("AlliesHolder");
            foreach (var x in new[] { -2.5f, 0f, 0f, 1.2f, 3f })
            {
                var go = holder.NewChild("Ally").At(x, -1).With<CircleCollider2D>(c => c.radius = 0.4f).With<Capsid.Game.Combat.Ally>();
                allies.Add(go.AddComponent<AllyController>(a => a.speedSmoothTime = 0));
            }
        });
        input.inputDirection = new Vector2(towards, 0);
        Loop.RunSeconds(4);
        var xs = allies.Select(a => X(a)).OrderBy(x => x).ToList();
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] > 0.8f, $"allies at {string.Join(", ", xs)} overlap");
        Assert.All(xs, x => Assert.InRange(x, -3.6f, 3.6f));

        input.inputDirection = new Vector2(-towards, 0);
        Loop.RunSeconds(4);
        xs = allies.Select(a => X(a)).OrderBy(x => x).ToList();
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] > 0.8f, $"allies at {string.Join(", ", xs)} overlap");
    }
}
