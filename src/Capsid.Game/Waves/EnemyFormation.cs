using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Waves;

/// <summary>A group of position markers (its direct children) laid out around the world origin; a spawn puts one
/// enemy at each marker, offset by the formation centre.</summary>
public class EnemyFormation : Component
{
    /// <summary>Enemies face down the field.</summary>
    private static readonly Quaternion FacingDown = MathUtil.FromZDegrees(180);

    public void SpawnFormationEnemies(Vector3 formationCenter) => SpawnFormationEnemies(formationCenter, 1);

    /// <summary>Spawns the formation with every enemy moving <paramref name="speedScale"/> times its own speed.</summary>
    public void SpawnFormationEnemies(Vector3 formationCenter, float speedScale)
    {
        var enemies = scene?.Find<IEnemyHolder>();
        var holder = enemies?.EnemiesHolder;
        var pooler = scene?.Find<ObjectPooler>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var marker = transform.GetChild(i);
            var position = marker.gameObject.GetComponent<EnemyPosition>();
            if (position == null) continue;
            if (enemies == null) continue;
            var tag = enemies.PoolTag(position.GetEnemyType());
            var enemy = pooler?.SpawnFromPool(tag, marker.position + formationCenter, FacingDown, holder);
            var movement = enemy?.GetComponent<EnemyMovementController>();
            if (movement != null) movement.speedScale = speedScale;
        }
    }
}
