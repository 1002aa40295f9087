using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Display;

/// <summary>The game runs on frame deltas and a fixed physics step: the same scripted game played at 30, 60 and
/// 144 frames per second ends the same way, within what a frame and a physics step can move. (A gun's charge
/// ends on a whole frame, so its shots come a fraction of a frame later at low rates: over a long fight the
/// kills drift apart, which is why the fight here is two kills long.)</summary>
public class FrameRateTests : GameTest
{
    private readonly record struct Outcome(List<Vector2> path, int score, bool alive, float gameTime, List<float> kills, float speed);

    /// <summary>Nine seconds of play: the virus shoots down two bacteria placed straight above it, then moves by
    /// keys held by seconds: right, then left, then up and right together.</summary>
    private static Outcome Play(int fps)
    {
        RandomSource.Seed(4);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        float dt = 1f / fps;
        Loop.Step(dt);
        QuietWaves.Silence();
        var enemies = QuietWaves.Place(("Gunner", 0, 3), ("Gunner", 0, 5));
        var kills = new List<float>();
        foreach (var e in enemies) e.OnDie += _ => kills.Add(SceneManager.Find<GameManager>()!.GameTime);

        (float from, float to, Key key)[] script = [(3f, 3.5f, Key.Right), (4f, 5.5f, Key.Left), (6f, 7f, Key.Up), (6f, 6.5f, Key.Right)];
        var player = SceneManager.Find<GameManager>()!.Player!;
        // Where the virus is every half second, in the middle of its moves as well as at their ends.
        var path = new List<Vector2>();
        float t = 0;
        while (t < 9f - dt / 2)
        {
            foreach (var (from, to, key) in script) Engine.Input.SetKey(key, t >= from && t < to);
            Loop.Step(dt);
            t += dt;
            if (MathF.Floor(t * 2 + dt / 4) > path.Count) path.Add(new Vector2(player.transform.position.X, player.transform.position.Y));
        }
        return new Outcome(path, SceneManager.Find<ScoreManager>()!.Score, player.GetComponent<Player>()!.IsAlive, SceneManager.Find<GameManager>()!.GameTime, kills,
            player.GetComponent<InputController>()!.speed);
    }

    [Fact]
    public void The_same_scripted_game_ends_the_same_at_30_60_and_144_frames_per_second()
    {
        var at60 = Play(60);
        Loop.Reset(keepScenes: false);
        var at30 = Play(30);
        Loop.Reset(keepScenes: false);
        var at144 = Play(144);

        Assert.Equal(2, at60.kills.Count);
        foreach (var other in new[] { at30, at144 })
        {
            // A key change lands on the next frame: at 30 FPS up to 1/30 s late, so the virus (at most 8 units
            // a second) may be a frame's travel behind; where it rests, it rests at the same place.
            float frameTravel = at60.speed / 30;
            Assert.Equal(at60.path.Count, other.path.Count);
            for (int i = 0; i < at60.path.Count; i++)
                Assert.True(Vector2.Distance(at60.path[i], other.path[i]) <= frameTravel * 1.05f, "at " + (i + 1) / 2f + " s: " + at60.path[i] + " against " + other.path[i]);
            Assert.Equal(at60.score, other.score);
            // A shot leaves on the frame its gun is charged and hits on a physics step; the kill is seen on the
            // next frame: at 30 FPS up to two frames and a step away from the same kill at 60.
            Assert.Equal(at60.kills.Count, other.kills.Count);
            for (int i = 0; i < at60.kills.Count; i++) Assert.Equal(at60.kills[i], other.kills[i], 2f / 30 + Time.fixedDeltaTime);
            Assert.Equal(at60.alive, other.alive);
            Assert.Equal(at60.gameTime, other.gameTime, 0.05f);
        }
    }
}
