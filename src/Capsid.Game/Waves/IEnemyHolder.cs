using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>Where the formations put the enemies they spawn, and the pool of each kind.</summary>
public interface IEnemyHolder
{
    Transform? EnemiesHolder { get; }
    string PoolTag(EnemyType type);
}
