using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Combat;

/// <summary>A former enemy fighting on the player's side. Pooled: every spawn brings it back whole.</summary>
public class Ally : Entity, IPooledObject
{
    public virtual void OnObjectSpawn() => Setup();

    public override void Die()
    {
        base.Die();
        gameObject.SetActive(false);
        var pooler = ObjectPooler.Instance;
        if (pooler.Exists())
            pooler!.SpawnFromPool("AllyDieParticle", transform.position, System.Numerics.Quaternion.Identity, EffectsManager.Instance.Exists() ? EffectsManager.Instance!.transform : null);
    }
}
