using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Combat;

/// <summary>Volleys of shots at still targets in the real game scene, at the game's own shot speeds: every frame rate,
/// and the longest frame the game accepts coming now and then, must meet the same targets as 60 frames a second.
/// Each aim is fired from several distances spread over one longest frame's travel, so that whatever the frame
/// grid, some shot is just short of its target when a long frame begins.</summary>
public class ShotsAtAnyFrameRateTests : GameTest
{
    public enum Target { TopBorder, BottomBorder, Bacterium, BacteriumShield, PhageShield, Phage }

    /// <summary>Counts the shots that meet the object it sits on.</summary>
    private sealed class Meter : Component, ITriggerEnter2D
    {
        public int met;
        public void OnTriggerEnter2D(Collider2D other)
        {
            if (other.gameObject.GetComponent<Bullet>() != null) met++;
        }
    }

    private const int Phases = 7;
    private const int Hitch = 12;

    private static readonly (string name, Func<int, float> frame)[] Rates =
    [
        ("10 FPS", _ => 1f / 10), ("20 FPS", _ => 1f / 20), ("30 FPS", _ => 1f / 30), ("144 FPS", _ => 1f / 144),
        ("60 FPS with a longest frame every " + Hitch, i => i % Hitch == Hitch / 2 ? Time.maximumDeltaTime : 1f / 60),
    ];

    private static float PlayerShotSpeed => ((BulletGunSpec)PlayerTemplate.Guns[0]).BulletSpeed;

    /// <summary>The fastest enemy shot in the game, the boss's included.</summary>
    private static float EnemyShotSpeed
    {
        get
        {
            float fastest = 0;
            foreach (var kind in WaveEnemies.Pools.Select(p => p.kind).Append(WaveEnemies.BossGunner))
                foreach (var gun in kind.Guns.OfType<BulletGunSpec>()) fastest = MathF.Max(fastest, gun.BulletSpeed);
            return fastest;
        }
    }

    public static TheoryData<Target> Targets => new(Enum.GetValues<Target>());

    [Theory]
    [MemberData(nameof(Targets))]
    public void Shots_meet_the_same_targets_at_every_frame_rate_as_at_60(Target target)
    {
        var (at60, expected) = Play(target, _ => 1f / 60);
        if (expected >= 0) Assert.Equal(expected, at60.Sum(m => m.met));
        Assert.True(at60.Sum(m => m.met) > 0);
        foreach (var (name, frame) in Rates)
        {
            Loop.Reset(keepScenes: false);
            var (other, _) = Play(target, frame);
            Assert.True(Describe(at60) == Describe(other), $"{target} at {name}: {Describe(other)}; at 60 FPS: {Describe(at60)}");
        }
    }

    private static string Describe(List<(string what, int met)> meters) => string.Join(", ", meters.Select(m => m.what + " " + m.met));

    /// <summary>Fires the volley for <paramref name="target"/>, plays two seconds of frames and reads the meters; the
    /// shots expected to meet the target by geometry alone, or -1 where that is not worked out.</summary>
    private static (List<(string what, int met)> meters, int expected) Play(Target target, Func<int, float> frame)
    {
        RandomSource.Seed(4);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.Step(1f / 60);
        QuietWaves.Silence();
        var playerGo = SceneManager.Find<GameManager>()!.Player!;
        var player = playerGo.GetComponent<Player>()!;
        foreach (var gun in player.guns) gun.CanAutoGun = false;
        var field = SceneManager.Find<GameFieldManager>()!;
        float top = field.transform.position.Y + field.moveScreenHeight / 2;
        float bottom = field.transform.position.Y - field.moveScreenHeight / 2;
        var p = playerGo.transform.position;
        var meters = new List<(string what, Meter[] on)>();
        int expected = -1;

        switch (target)
        {
            case Target.TopBorder:
            {
                meters.Add(("top border", [GameObject.Find("BulletBorderTop")!.AddComponent<Meter>()]));
                float edge = top + GameCombat.BulletBorderMargin;
                expected = Volley(BulletTemplates.PlayerBulletTag, [-3, -2, -1, 0, 1, 2, 3], edge, +1, PlayerShotSpeed);
                break;
            }
            case Target.BottomBorder:
            {
                meters.Add(("bottom border", [GameObject.Find("BulletBorderBottom")!.AddComponent<Meter>()]));
                float edge = bottom - GameCombat.BulletBorderMargin;
                expected = Volley(BulletTemplates.EnemyBulletTag, [-3, -2, -1, 0, 1, 2, 3], edge, -1, EnemyShotSpeed);
                break;
            }
            case Target.Bacterium:
            {
                var enemy = StillEnemy("Gunner", 1);
                meters.Add(("bacterium", [enemy.gameObject.AddComponent<Meter>()]));
                float reach = enemy.GetComponent<CircleCollider2D>()!.WorldRadius + BulletRadius;
                float[] aims = [-0.7f, -0.45f, -0.25f, 0, 0.2f, 0.4f, 0.6f];
                float near = enemy.transform.position.Y - reach;
                Volley(BulletTemplates.PlayerBulletTag, aims, near, +1, PlayerShotSpeed);
                expected = aims.Count(x => MathF.Abs(x) < reach) * Phases;
                break;
            }
            case Target.BacteriumShield:
            {
                var enemy = StillEnemy("Shielder", 1);
                meters.Add(("bacterium's plates", Meters(enemy.shield!.Parts)));
                meters.Add(("bacterium", [enemy.gameObject.AddComponent<Meter>()]));
                float near = enemy.shield.Parts.Min(s => s.transform.position.Y) - 0.5f;
                Volley(BulletTemplates.PlayerBulletTag, [-0.6f, -0.42f, -0.27f, -0.12f, 0.03f, 0.18f, 0.33f, 0.5f], near, +1, PlayerShotSpeed);
                break;
            }
            case Target.PhageShield:
            {
                Toughen(player);
                meters.Add(("phage's plates", Meters(player.shield!.Parts)));
                meters.Add(("phage", [playerGo.AddComponent<Meter>()]));
                float near = player.shield.Parts.Max(s => s.transform.position.Y) + 0.5f;
                Volley(BulletTemplates.EnemyBulletTag, [-0.7f, -0.55f, -0.4f, -0.2f, 0, 0.2f, 0.4f, 0.55f, 0.7f], near, -1, EnemyShotSpeed, p.X);
                break;
            }
            case Target.Phage:
            {
                Toughen(player);
                meters.Add(("phage", [playerGo.AddComponent<Meter>()]));
                meters.Add(("phage's plates", Meters(player.shield!.Parts)));
                float reach = PlayerTemplate.ColliderRadius + BulletRadius;
                float[] aims = [-0.65f, -0.5f, -0.35f, -0.2f, 0, 0.2f, 0.35f, 0.5f];
                Volley(BulletTemplates.EnemyBulletTag, aims, p.Y - reach, +1, EnemyShotSpeed, p.X);
                break;
            }
        }

        float played = 0;
        for (int i = 0; played < 2; i++)
        {
            float dt = frame(i);
            Loop.Step(dt);
            played += dt;
        }
        return (meters.Select(m => (m.what, m.on.Sum(x => x.met))).ToList(), expected);
    }

    private const float BulletRadius = 0.1f;

    /// <summary>Fires one shot per aim and phase, straight up or down towards <paramref name="edge"/>: each starts a
    /// little short of it, the phases a seventh of a longest frame's travel apart. Returns the number of shots.</summary>
    private static int Volley(string pool, float[] aims, float edge, int up, float speed, float x0 = 0)
    {
        float travel = speed * Time.maximumDeltaTime;
        int shots = 0;
        foreach (float x in aims)
            for (int k = 0; k < Phases; k++)
            {
                float y = edge - up * (BulletRadius + 0.05f + travel * k / Phases);
                var go = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(pool, new Vector3(x0 + x, y, 0), Quaternion.Identity, SceneManager.Find<BulletManager>()!.transform)!;
                go.GetComponent<Bullet>()!.SetVelocity(new Vector2(0, up * speed));
                shots++;
            }
        return shots;
    }

    /// <summary>An enemy of <paramref name="tag"/> above the virus that neither moves, shoots nor dies.</summary>
    private static Enemy StillEnemy(string tag, float y)
    {
        var enemy = QuietWaves.Place((tag, 0, y))[0];
        enemy.GetComponent<EnemyMovementController>()!.enabled = false;
        enemy.Guns?.ChangeAutoGun(false);
        enemy.totalHp = 100000;
        enemy.Setup();
        if (enemy.shield != null) Toughen(enemy.shield.Parts);
        return enemy;
    }

    private static void Toughen(Player player)
    {
        player.totalHp = 100000;
        player.Setup();
        Toughen(player.shield!.Parts);
    }

    private static void Toughen(IReadOnlyList<ShieldPart> parts)
    {
        foreach (var part in parts)
        {
            part.totalHp = 100000;
            part.Setup();
        }
    }

    /// <summary>One meter on each plate, read as one: a shot at the seam of two plates touches both in the same
    /// step, and which of them takes it is not the frame rate's to decide.</summary>
    private static Meter[] Meters(IReadOnlyList<ShieldPart> parts) => parts.Select(p => p.gameObject.AddComponent<Meter>()).ToArray();
}
