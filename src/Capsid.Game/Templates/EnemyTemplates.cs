using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Art.Sound;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.Templates;

/// <summary>Builds the pool template of an enemy kind. Body, guns and shield face the root's +y; formations spawn
/// the root turned by 180 degrees, so that they face down the field and movers go along the root's up.</summary>
public static class EnemyTemplates
{
    public static readonly EnemyKind Gunner = new("Gunner", BacteriumBody.Gunner)
    {
        Hp = 3,
        Score = 10,
        Guns = [new BulletGunSpec(new Vector2(0, 0.5f), 1.6f, BulletTemplates.EnemyBulletTag, 4.5f, (new Vector2(-0.16f, 0.12f), 0), (new Vector2(0.16f, 0.12f), 0))],
        Drops = [(CollectibleTemplates.ShieldFixTag, 8)],
    };

    public static readonly EnemyKind Shielder = new("Shielder", BacteriumBody.Shielder)
    {
        Hp = 4,
        Score = 15,
        Guns = [new BulletGunSpec(new Vector2(0, 0.5f), 2.4f, BulletTemplates.EnemyBulletTag, 4, (Vector2.Zero, 0))],
        ShieldParts = 3,
        Drops = [(CollectibleTemplates.ShieldFixTag, 20)],
    };

    /// <summary>A gentle breathing of the body; "resetIdle" restarts it on every spawn.</summary>
    private static readonly AnimatorController Idle = new AnimatorController()
        .AddState("Idle", s => s.Looping().Scale("Body", (0, 1), (0.6f, 1.06f), (1.2f, 1)))
        .FromAnyState("Idle", trigger: "resetIdle");

    public static Template Build(EnemyKind kind) => new(kind.Tag, parent =>
    {
        var root = new GameObject(kind.Tag, parent).OnLayer(CombatLayers.Enemy);
        var look = BacteriaArt.Build(kind.Body, kind.Trait, BacteriumColors.For(kind.Body));
        var body = root.NewChild("Body").Scaled(kind.Scale).With<ShapeRenderer>(r => { r.shape = look; r.sortingOrder = 12; });
        bool boss = kind.Body == BacteriumBody.Boss;
        var cracks = boss ? BacteriaArt.BossCracks() : [];
        var crackObjects = new GameObject[cracks.Length];
        for (int i = 0; i < cracks.Length; i++)
        {
            var shape = cracks[i];
            crackObjects[i] = body.NewChild("Crack" + i).With<ShapeRenderer>(r => { r.shape = shape; r.sortingOrder = 13; });
            crackObjects[i].SetActive(false);
        }
        root.AddComponent<DamageLook>(d =>
        {
            d.look = body.GetComponent<ShapeRenderer>();
            if (!boss) return;
            // The colony darkens and reddens as it weakens, and cracks open at each fifth of its health.
            d.hurtTint = Color.Hex("#FF8C8C");
            d.cracks = crackObjects;
            d.crackAt = [0.8f, 0.6f, 0.4f, 0.2f];
        });
        var guns = root.NewChild("GunsHolder");
        for (int i = 0; i < kind.Guns.Length; i++) GunTemplates.Add(guns, "Gun" + i, kind.Guns[i]);
        guns.AddComponent<GunHolder>();
        Shield? shield = null;
        if (kind.ShieldParts > 0)
            shield = ShieldTemplates.Add(root, kind.ShieldParts, kind.ShieldRadius * kind.Scale, kind.ShieldArc, 0,
                CombatLayers.Enemy, CombatArt.EnemyShieldGlow);
        root.AddComponent<CircleCollider2D>(c => c.radius = kind.ColliderRadius * kind.Scale);
        root.AddComponent<Animator>(a => a.controller = Idle);
        root.AddComponent<Enemy>(e =>
        {
            e.totalHp = kind.Hp;
            e.shield = shield;
            (e.burstTag, e.burstSound) = boss ? (EffectTemplates.BossDieTag, GameSounds.BurstBig)
                : kind.Trait == BacteriumTrait.FastMover ? (EffectTemplates.SmallDieTag, GameSounds.BurstSmall)
                : (EffectTemplates.EnemyDieTag, GameSounds.Burst);
            if (boss) { e.hitShake = 0.06f; e.deathShake = 0.35f; }
            foreach (var (name, chance) in kind.Drops) e.spawns.Add(new Enemy.NameChanceTupple(name, chance));
        });
        root.AddComponent<ScoreAdderOnDieComponent>(s => s.score = kind.Score);
        kind.Movement?.Invoke(root);
        kind.Behaviour?.Invoke(root);
        AllyTemplates.MakeHijackable(root, kind);
        return root;
    });

    /// <summary>A pool of <paramref name="size"/> copies of the kind under its tag, growing when all are in use.</summary>
    public static Pooler.Pool Pool(EnemyKind kind, int size) => Pooler.Pool.Of(Build(kind), size);
}
