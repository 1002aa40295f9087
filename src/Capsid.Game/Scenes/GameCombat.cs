using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Templates;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's fight: physics layers, the pools of shots, pick-ups and effects, the death note set
/// and the borders that remove what leaves the field (the waves bring the enemy pools).</summary>
public static class GameCombat
{
    public const float BorderThickness = 1;
    /// <summary>Bullets are removed this far outside the field; enemies once fully below it.</summary>
    public const float BulletBorderMargin = 0.6f;
    public const float EnemyBorderMargin = 1.5f;
    /// <summary>Enemies that drift out sideways are removed this far out, beyond where the boss turns.</summary>
    public const float EnemySideMargin = 2.5f;

    public static void Build(Scene scene, PlayField play, Holders holders)
    {
        CombatLayers.Setup();
        new GameObject("MusicScaleSoundManager").AddComponent<MusicScaleSoundManager>(AudioSetup.NoteSets);
        AddPools(holders.Pooler);
        var field = play.Field;
        AddBorders(field.transform.position, field.moveScreenWidth, field.moveScreenHeight);
    }

    public static void AddPools(ObjectPooler p)
    {
        p.projectiles.Add(Pooler.Pool.Of(BulletTemplates.PlayerBullet, 60));
        p.projectiles.Add(Pooler.Pool.Of(BulletTemplates.AllyBullet, 60));
        // The boss of a later loop keeps over a thousand in the air: sized up front, the pool never grows in play.
        p.projectiles.Add(Pooler.Pool.Of(BulletTemplates.EnemyBullet, 1280));
        // Sized from the bot's games over many seeds (most used at once, with room to spare), so that they don't
        // grow in play either.
        p.collectibles.Add(Pooler.Pool.Of(CollectibleTemplates.ShieldFix, 16));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.EnemyDie, 24));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.SmallDie, 16));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.BossDie, 2));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.HitSpark, 32));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.AllyDie, 12));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.ShieldBreak, 16));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.Hijack, 4));
        p.effects.Add(Pooler.Pool.Of(EffectTemplates.BossBlast, 1));
    }

    /// <summary>Bullet borders on all four sides; enemy borders under the bottom and at both sides (a slanted
    /// mover can leave sideways), reaching high enough for where formations come in at the top.</summary>
    public static void AddBorders(Vector3 centre, float width, float height)
    {
        float by = height / 2 + BulletBorderMargin + BorderThickness / 2;
        var wide = new Vector2(width + 2 * (BulletBorderMargin + BorderThickness), BorderThickness);
        Border("BulletBorderTop", centre.X, centre.Y + by, wide, CombatLayers.BulletBorder).AddComponent<BulletKiller>();
        // Enemies keep shooting until their own border takes them, below this one: the bottom border reaches far
        // enough down that their last shots start inside it and are removed too.
        float deep = BorderThickness + EnemyBorderMargin + 2;
        Border("BulletBorderBottom", centre.X, centre.Y - height / 2 - BulletBorderMargin - deep / 2, new Vector2(wide.X, deep), CombatLayers.BulletBorder)
            .AddComponent<BulletKiller>();
        // The side borders reach out past where enemies that drift sideways are removed, and as high as those
        // enemies go: a shot or a drop made out there would otherwise fly past the other borders for ever, and its
        // pool would grow for it.
        float sideDepth = EnemySideMargin - BulletBorderMargin + 2 * BorderThickness;
        float sx = width / 2 + BulletBorderMargin + sideDepth / 2;
        var sideBand = new Vector2(sideDepth, 3 * height);
        Border("BulletBorderLeft", centre.X - sx, centre.Y, sideBand, CombatLayers.BulletBorder).AddComponent<BulletKiller>();
        Border("BulletBorderRight", centre.X + sx, centre.Y, sideBand, CombatLayers.BulletBorder).AddComponent<BulletKiller>();
        Border("EnemyBorderBottom", centre.X, centre.Y - height / 2 - EnemyBorderMargin - BorderThickness / 2, wide, CombatLayers.EnemyBorder)
            .AddComponent<EnemyKiller>();
        float ex = width / 2 + EnemySideMargin + BorderThickness / 2;
        var side = new Vector2(BorderThickness, 3 * height);
        Border("EnemyBorderLeft", centre.X - ex, centre.Y, side, CombatLayers.EnemyBorder).AddComponent<EnemyKiller>();
        Border("EnemyBorderRight", centre.X + ex, centre.Y, side, CombatLayers.EnemyBorder).AddComponent<EnemyKiller>();
    }

    private static GameObject Border(string name, float x, float y, Vector2 size, int layer) =>
        new GameObject(name).At(x, y).OnLayer(layer).With<BoxCollider2D>(c => c.size = size);
}
