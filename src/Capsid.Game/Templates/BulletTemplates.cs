using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;

namespace Capsid.Game.Templates;

/// <summary>The shots: the player's side fires cyan darts on its bullet layer, the bacteria warm orbs on theirs.</summary>
public static class BulletTemplates
{
    public const string PlayerBulletTag = "PlayerBullet";
    public const string EnemyBulletTag = "EnemyBullet";

    public static readonly Template PlayerBullet = Bullet(PlayerBulletTag, CombatLayers.PlayerBullet, CombatArt.PlayerBullet, 0.1f, 1);
    public static readonly Template EnemyBullet = Bullet(EnemyBulletTag, CombatLayers.EnemyBullet, CombatArt.EnemyBullet, 0.1f, 1);

    public static Template Bullet(string tag, int layer, Shape look, float radius, int damage) => new(tag, parent =>
        new GameObject(tag, parent).OnLayer(layer)
            .With<ShapeRenderer>(r => { r.shape = look; r.sortingOrder = 30; })
            .With<CircleCollider2D>(c => c.radius = radius)
            .With<Bullet>(b => b.damage = damage));
}
