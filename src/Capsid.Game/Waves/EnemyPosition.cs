using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Waves;

/// <summary>One place in a formation and the kinds that may appear there; a kind listed twice is twice as likely.</summary>
public class EnemyPosition : Component
{
    internal List<EnemyType> enemyTypes = new();

    public EnemyType GetEnemyType() => Rng.ChooseInList(enemyTypes);
}
