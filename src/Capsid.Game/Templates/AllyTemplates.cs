using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Templates;

/// <summary>The allies: one pool template per hijackable enemy kind. An ally is its enemy turned round (facing
/// up the field, unrotated root), in the player's cyan and violet with a soft halo, on the allies' layer; its
/// shots are the player's and its beams burn enemies.</summary>
public static class AllyTemplates
{
    public const string TagSuffix = "Ally";
    public const int PoolSize = 6;
    /// <summary>Plain gunners and shielders come most and are taken over most: the bot's games outgrew six.</summary>
    public const int BusyPoolSize = 10;

    /// <summary>Every kind but the boss can be taken over. Shielders hold the front, gunners the middle rows and
    /// the laser shooters, whose beams reach over everyone, the back.</summary>
    public static readonly AllyKind[] Kinds =
    [
        new(WaveEnemies.Shielder, AllyRow.Front) { FollowsPlayer = true, SideSpeed = 0.6f },
        new(WaveEnemies.ShielderFastMover, AllyRow.FrontMid) { FollowsPlayer = true, SideSpeed = 0.9f },
        new(WaveEnemies.ShielderSinMover, AllyRow.Front) { FollowsPlayer = true, SideSpeed = 0.7f },
        new(WaveEnemies.Gunner, AllyRow.Mid) { SideSpeed = 0.85f },
        new(WaveEnemies.GunnerFastMover, AllyRow.FrontMid) { SideSpeed = 1.1f },
        new(WaveEnemies.GunnerFastShooter, AllyRow.Mid) { SideSpeed = 0.8f },
        new(WaveEnemies.GunnerSinMover, AllyRow.BackMid) { SideSpeed = 0.9f },
        new(WaveEnemies.LaserShooter, AllyRow.BackMid) { SideSpeed = 0.6f },
        new(WaveEnemies.LaserShooterFastMover, AllyRow.Back) { SideSpeed = 0.9f },
        new(WaveEnemies.LaserShooterFastShooter, AllyRow.Back) { SideSpeed = 0.6f },
    ];

    private static readonly Dictionary<string, AllyKind> ByEnemyTag = Kinds.ToDictionary(k => k.Enemy.Tag);

    /// <summary>The same breathing as the enemies'; "resetIdle" restarts it on every spawn.</summary>
    private static readonly AnimatorController Idle = new AnimatorController()
        .AddState("Idle", s => s.Looping().Scale("Body", (0, 1), (0.6f, 1.06f), (1.2f, 1)))
        .FromAnyState("Idle", trigger: "resetIdle");

    /// <summary>Gives an enemy of a kind with an ally the component that lets the DNA gun take it over.</summary>
    public static void MakeHijackable(GameObject enemy, EnemyKind kind)
    {
        if (ByEnemyTag.TryGetValue(kind.Tag, out var ally))
            enemy.AddComponent<HijackableComponent>(h => h.hijackedPoolName = ally.Tag);
    }

    public static Template Build(AllyKind ally) => new(ally.Tag, parent =>
    {
        var kind = ally.Enemy;
        var root = new GameObject(ally.Tag, parent).OnLayer(CombatLayers.Ally);
        root.NewChild("Halo").Scaled(kind.Scale)
            .With<ShapeRenderer>(r => { r.shape = HijackArt.AllyHalo; r.sortingOrder = 11; });
        var look = BacteriaArt.Build(kind.Body, kind.Trait, BacteriumColors.Ally);
        root.NewChild("Body").Scaled(kind.Scale).With<ShapeRenderer>(r => { r.shape = look; r.sortingOrder = 12; });
        var guns = root.NewChild("GunsHolder");
        for (int i = 0; i < kind.Guns.Length; i++) GunTemplates.Add(guns, "Gun" + i, FriendlyGun(kind.Guns[i]));
        guns.AddComponent<GunHolder>();
        Shield? shield = null;
        if (kind.ShieldParts > 0)
            shield = ShieldTemplates.Add(root, kind.ShieldParts, kind.ShieldRadius * kind.Scale, kind.ShieldArc, 0,
                CombatLayers.Ally, CombatArt.ShieldGlow);
        root.AddComponent<CircleCollider2D>(c => c.radius = kind.ColliderRadius * kind.Scale);
        root.AddComponent<Animator>(a => a.controller = Idle);
        if (ally.FollowsPlayer)
            root.AddComponent<AllyFollowPlayerController>(c =>
            {
                c.upMultiplier = c.downMultiplier = 0;
                c.leftMultiplier = c.rightMultiplier = ally.SideSpeed;
            });
        else
            root.AddComponent<AllyController>(c =>
            {
                c.upMultiplier = c.downMultiplier = 0;
                c.leftMultiplier = c.rightMultiplier = ally.SideSpeed;
            });
        root.AddComponent<Ally>(a =>
        {
            a.totalHp = kind.Hp;
            a.shield = shield;
            a.allyRow = ally.Row;
        });
        root.AddComponent<ScoreAdderLifeTimeComponent>(s =>
        {
            s.multiplier = ally.ScorePerSecond;
            s.scoreCap = ally.ScoreCap;
        });
        return root;
    });

    /// <summary>The enemy's gun on the player's side: the player's shots, or a cyan beam that burns enemies.</summary>
    private static GunSpec FriendlyGun(GunSpec desc) => desc switch
    {
        BulletGunSpec b => b with { BulletPool = BulletTemplates.AllyBulletTag, BulletSpeed = MathF.Max(b.BulletSpeed * 1.8f, 9) },
        LaserGunSpec l => l with { Mask = CombatLayers.FriendlyLaserMask, Color = CombatArt.AllyShot },
        _ => desc,
    };

    public static void AddPools(ObjectPooler pooler)
    {
        foreach (var ally in Kinds)
            pooler.allies.Add(Pooler.Pool.Of(Build(ally), PoolSizeOf(ally)));
    }

    private static int PoolSizeOf(AllyKind ally) =>
        ally.Enemy == WaveEnemies.Gunner || ally.Enemy == WaveEnemies.Shielder ? BusyPoolSize : PoolSize;
}
