using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Templates;

/// <summary>The eleven enemy kinds of the waves. Gunners (green rods) shoot bullets, shielders (amber cocci) hide
/// behind plates, laser shooters (red vibrios) burn a line down the field. Fast movers trail flagella and come
/// quick but frail; fast shooters carry an extra barrel or a ringed lens; sine movers wear cilia and sway.</summary>
public static class WaveEnemies
{
    private const string Shot = BulletTemplates.EnemyBulletTag;
    private const string Kit = CollectibleTemplates.ShieldFixTag;

    private static Action<GameObject> Straight(float min, float max, float spread) => go =>
        go.AddComponent<StraightMovementController>(m => { m.minSpeed = min; m.maxSpeed = max; m.angleSpread = spread; });

    private static Action<GameObject> Sine(float yMin, float yMax, float ampMin, float ampMax, float freqMin, float freqMax, float halfWidth) => go =>
        go.AddComponent<SinMovementController>(m =>
        {
            m.halfWidth = halfWidth;
            m.yMinSpeed = yMin; m.yMaxSpeed = yMax;
            m.xMinAmp = ampMin; m.xMaxAmp = ampMax;
            m.frequencyMin = freqMin; m.frequencyMax = freqMax;
        });

    private static BulletGunSpec Twin(float coolDown, float speed) =>
        new(new Vector2(0, 0.5f), coolDown, Shot, speed, (new Vector2(-0.16f, 0.12f), 0), (new Vector2(0.16f, 0.12f), 0));

    private static LaserGunSpec Laser(float coolDown, float linger) =>
        new(new Vector2(0, 0.45f), coolDown, CombatLayers.EnemyLaserMask) { Width = 0.22f, Linger = linger, Reach = 20 };

    /// <summary>The opening enemy: slower to fire than the fight's base gunner, so that a new player gets going.</summary>
    public static readonly EnemyKind Gunner = EnemyTemplates.Gunner with { Guns = [Twin(2.6f, 4.5f)], Movement = Straight(1.8f, 2.4f, 6) };

    public static readonly EnemyKind GunnerFastMover = EnemyTemplates.Gunner with
    {
        Tag = "GunnerFastMover", Trait = BacteriumTrait.FastMover,
        Hp = 2, Score = 15, Guns = [Twin(2.2f, 5.5f)],
        Movement = Straight(3.4f, 4.2f, 10),
    };

    public static readonly EnemyKind GunnerFastShooter = EnemyTemplates.Gunner with
    {
        Tag = "GunnerFastShooter", Trait = BacteriumTrait.FastShooter,
        Hp = 4, Score = 20,
        Guns = [new BulletGunSpec(new Vector2(0, 0.5f), 1.5f, Shot, 4.5f,
            (new Vector2(-0.2f, 0.12f), 14), (new Vector2(0, 0.14f), 0), (new Vector2(0.2f, 0.12f), -14))],
        Drops = [(Kit, 10)],
        Movement = Straight(1.3f, 1.7f, 4),
    };

    public static readonly EnemyKind GunnerSinMover = EnemyTemplates.Gunner with
    {
        Tag = "GunnerSinMover", Trait = BacteriumTrait.SinMover,
        Score = 15, Guns = [Twin(2.4f, 4.5f)],
        // A rod with its cilia: half a unit to each side.
        Movement = Sine(1.5f, 2.0f, 2.0f, 3.0f, 2.0f, 3.0f, 0.5f),
    };

    public static readonly EnemyKind Shielder = EnemyTemplates.Shielder with { Movement = Straight(1.2f, 1.6f, 4) };

    public static readonly EnemyKind ShielderFastMover = EnemyTemplates.Shielder with
    {
        Tag = "ShielderFastMover", Trait = BacteriumTrait.FastMover,
        Hp = 3, Score = 20,
        Guns = [new BulletGunSpec(new Vector2(0, 0.5f), 2.8f, Shot, 5, (Vector2.Zero, 0))],
        Movement = Straight(3.0f, 3.6f, 8),
    };

    public static readonly EnemyKind ShielderSinMover = EnemyTemplates.Shielder with
    {
        Tag = "ShielderSinMover", Trait = BacteriumTrait.SinMover,
        Score = 20,
        // The outer plates reach this far to the sides.
        Movement = Sine(1.2f, 1.6f, 1.5f, 2.5f, 1.8f, 2.6f, 0.7f),
    };

    public static readonly EnemyKind LaserShooter = new("LaserShooter", BacteriumBody.LaserShooter)
    {
        Hp = 4, Score = 25,
        Guns = [Laser(3.2f, 0.7f)],
        Drops = [(Kit, 12)],
        Movement = Straight(1.1f, 1.4f, 3),
    };

    public static readonly EnemyKind LaserShooterFastMover = LaserShooter with
    {
        Tag = "LaserShooterFastMover", Trait = BacteriumTrait.FastMover,
        Hp = 3, Score = 30,
        Guns = [Laser(3.6f, 0.6f)],
        Movement = Straight(2.6f, 3.2f, 6),
    };

    public static readonly EnemyKind LaserShooterFastShooter = LaserShooter with
    {
        Tag = "LaserShooterFastShooter", Trait = BacteriumTrait.FastShooter,
        Hp = 5, Score = 35,
        Guns = [Laser(1.9f, 0.5f)],
        Movement = Straight(1.0f, 1.2f, 2),
    };

    /// <summary>The boss: a colony with a crown of barrels, two quick side guns and a wide shield, fought in three
    /// stages as its health falls: the crown's fan; then the side streams with a narrow triple down the middle, and
    /// quicker; then the side streams under a wide spray, and quicker still.</summary>
    public static readonly EnemyKind BossGunner = new("BossGunner", BacteriumBody.Boss)
    {
        Hp = 240, Score = 1000,
        Guns =
        [
            new BulletGunSpec(new Vector2(0, 1.2f), 1.6f, Shot, 4,
                (new Vector2(-0.84f, 0), 32), (new Vector2(-0.42f, 0.1f), 16), (new Vector2(0, 0.15f), 0),
                (new Vector2(0.42f, 0.1f), -16), (new Vector2(0.84f, 0), -32)),
            new BulletGunSpec(new Vector2(0, 0.2f), 0.7f, Shot, 6, (new Vector2(-0.9f, 0), 0), (new Vector2(0.9f, 0), 0)),
            new BulletGunSpec(new Vector2(0, 1.2f), 1.5f, Shot, 5,
                (new Vector2(-0.2f, 0.1f), 8), (new Vector2(0, 0.15f), 0), (new Vector2(0.2f, 0.1f), -8)),
            new BulletGunSpec(new Vector2(0, 1.2f), 2.2f, Shot, 3.5f,
                (new Vector2(-0.84f, 0), 60), (new Vector2(-0.63f, 0.05f), 45), (new Vector2(-0.42f, 0.1f), 30), (new Vector2(-0.21f, 0.12f), 15),
                (new Vector2(0, 0.15f), 0),
                (new Vector2(0.21f, 0.12f), -15), (new Vector2(0.42f, 0.1f), -30), (new Vector2(0.63f, 0.05f), -45), (new Vector2(0.84f, 0), -60)),
        ],
        ShieldParts = 5, ShieldRadius = 1.75f, ShieldArc = 150,
        Drops = [(Kit, 100)],
        ColliderRadius = 1.3f,
        // Turns while its shield's rim is still inside the view (the view shows half a unit past the field's edge).
        Movement = go => go.AddComponent<GunnerBossMovementController>(m => { m.minHSpeed = 1.4f; m.maxHSpeed = 2.0f; m.turnMargin = 1.75f + 0.3f - 0.5f; }),
        Behaviour = go => go.AddComponent<BossStages>(s =>
        {
            s.stageAt = [2 / 3f, 1 / 3f];
            s.pauseSeconds = 1.2f;
            // Crown: stage 1; side streams: 2 and 3; narrow triple: 2; wide spray: 3.
            s.gunStages = [0b001, 0b110, 0b010, 0b100];
            s.stageSpeed = [1, 1.3f, 1.55f];
        }),
    };

    /// <summary>Every pooled kind with the copies made up front. A pool grows when the copy whose turn it is still
    /// lives, so each holds more than the spawns of its kind during one crossing of the field in the busiest phase
    /// (the later loops come about a third denser for their speed than the first).</summary>
    public static readonly (EnemyKind kind, int size)[] Pools =
    [
        (Gunner, 48), (GunnerFastMover, 14), (GunnerFastShooter, 22), (GunnerSinMover, 32),
        (Shielder, 28), (ShielderFastMover, 14), (ShielderSinMover, 20),
        (LaserShooter, 20), (LaserShooterFastMover, 16), (LaserShooterFastShooter, 16),
    ];
}
