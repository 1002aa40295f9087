using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Templates;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's fight: physics layers, the pools of shots, pick-ups and effects, the death note set
/// and the borders that remove what leaves the field (the waves bring the enemy pools). Holders and the
/// pooler are shared with the HUD's managers: found when already built, made otherwise.</summary>
public static class GameCombat
{
    public const float BorderThickness = 1;
    /// <summary>Bullets are removed this far outside the field; enemies once fully below it.</summary>
    public const float BulletBorderMargin = 0.6f;
    public const float EnemyBorderMargin = 1.5f;

    public static void Build(Scene scene)
    {
        CombatLayers.Setup();
        FindOrMake<MusicScaleSoundManager>("MusicScaleSoundManager", AudioSetup.NoteSets);
        FindOrMake<BulletManager>("BulletManager");
        FindOrMake<CollectiblesManager>("CollectiblesManager");
        FindOrMake<EffectsManager>("EffectsManager");
        var pooler = FindOrMake<ObjectPooler>("ObjectPooler");
        AddPools(pooler);

        var field = GameObject.FindObjectOfType<GameFieldManager>();
        if (field != null) AddBorders(field.transform.position, field.moveScreenWidth, field.moveScreenHeight);
    }

    public static void AddPools(ObjectPooler p)
    {
        p.projectiles.Add(new Pooler.Pool { tag = BulletTemplates.PlayerBulletTag, template = BulletTemplates.PlayerBullet, size = 60, expand = true });
        p.projectiles.Add(new Pooler.Pool { tag = BulletTemplates.AllyBulletTag, template = BulletTemplates.AllyBullet, size = 60, expand = true });
        p.projectiles.Add(new Pooler.Pool { tag = BulletTemplates.EnemyBulletTag, template = BulletTemplates.EnemyBullet, size = 160, expand = true });
        p.collectibles.Add(new Pooler.Pool { tag = CollectibleTemplates.ShieldFixTag, template = CollectibleTemplates.ShieldFix, size = 8, expand = true });
        p.effects.Add(new Pooler.Pool { tag = "EnemyDieParticle", template = EffectTemplates.EnemyDie, size = 8, expand = true });
        p.effects.Add(new Pooler.Pool { tag = "AllyDieParticle", template = EffectTemplates.AllyDie, size = 6, expand = true });
        p.effects.Add(new Pooler.Pool { tag = "ShieldBreakParticle", template = EffectTemplates.ShieldBreak, size = 8, expand = true });
        p.effects.Add(new Pooler.Pool { tag = "HijackParticle", template = EffectTemplates.Hijack, size = 4, expand = true });
    }

    /// <summary>Bullet borders on all four sides; an enemy border under the bottom only, since enemies come in
    /// from the top.</summary>
    public static void AddBorders(Vector3 centre, float width, float height)
    {
        float bx = width / 2 + BulletBorderMargin + BorderThickness / 2, by = height / 2 + BulletBorderMargin + BorderThickness / 2;
        var wide = new Vector2(width + 2 * (BulletBorderMargin + BorderThickness), BorderThickness);
        var tall = new Vector2(BorderThickness, height + 2 * (BulletBorderMargin + BorderThickness));
        Border("BulletBorderTop", centre.X, centre.Y + by, wide, CombatLayers.BulletBorder).AddComponent<BulletKiller>();
        // Enemies keep shooting until their own border takes them, below this one: the bottom border reaches far
        // enough down that their last shots start inside it and are removed too.
        float deep = BorderThickness + EnemyBorderMargin + 2;
        Border("BulletBorderBottom", centre.X, centre.Y - height / 2 - BulletBorderMargin - deep / 2, new Vector2(wide.X, deep), CombatLayers.BulletBorder)
            .AddComponent<BulletKiller>();
        Border("BulletBorderLeft", centre.X - bx, centre.Y, tall, CombatLayers.BulletBorder).AddComponent<BulletKiller>();
        Border("BulletBorderRight", centre.X + bx, centre.Y, tall, CombatLayers.BulletBorder).AddComponent<BulletKiller>();
        Border("EnemyBorderBottom", centre.X, centre.Y - height / 2 - EnemyBorderMargin - BorderThickness / 2, wide, CombatLayers.EnemyBorder)
            .AddComponent<EnemyKiller>();
    }

    private static GameObject Border(string name, float x, float y, Vector2 size, int layer) =>
        new GameObject(name).At(x, y).OnLayer(layer).With<BoxCollider2D>(c => c.size = size);

    private static T FindOrMake<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var found = GameObject.FindObjectOfType<T>();
        if (found != null) return found;
        return configure == null ? new GameObject(name).AddComponent<T>() : new GameObject(name).AddComponent(configure);
    }
}
