using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.Templates;

/// <summary>The shots: the player fires cyan darts and its allies lime ones, both on the player's bullet layer;
/// the bacteria fire warm orbs on theirs. Looks are taken when a pool is filled, so a changed palette shows in the
/// next game.</summary>
public static class BulletTemplates
{
    public const string PlayerBulletTag = "PlayerBullet";
    public const string AllyBulletTag = "AllyBullet";
    public const string EnemyBulletTag = "EnemyBullet";

    public static readonly Template PlayerBullet = Bullet(PlayerBulletTag, CombatLayers.PlayerBullet, () => CombatArt.PlayerBullet, 0.1f, 1);
    public static readonly Template AllyBullet = Bullet(AllyBulletTag, CombatLayers.PlayerBullet, () => CombatArt.AllyBullet, 0.1f, 1);
    public static readonly Template EnemyBullet = Bullet(EnemyBulletTag, CombatLayers.EnemyBullet, () => CombatArt.EnemyBullet, 0.1f, 1);

    public static Template Bullet(string tag, int layer, Shape look, float radius, int damage) => Bullet(tag, layer, () => look, radius, damage);

    public static Template Bullet(string tag, int layer, Func<Shape> look, float radius, int damage) => new(tag, parent =>
        new GameObject(tag, parent).OnLayer(layer)
            .With<ShapeRenderer>(r => { r.shape = look(); r.sortingOrder = 30; })
            .With<CircleCollider2D>(c => c.radius = radius)
            .With<Bullet>(b => b.damage = damage));
}
