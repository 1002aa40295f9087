using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Combat;

/// <summary>A pooled pick-up whose effect applies once per spawn, however often it is touched.</summary>
public abstract class Collectible : Component, ICollectible, IPooledObject
{
    private bool isCollected;

    public bool IsCollected => isCollected;

    public virtual void OnObjectSpawn() => ResetCollectible();

    public virtual bool Collect()
    {
        if (isCollected) return false;
        Effect();
        isCollected = true;
        AfterEffect();
        return true;
    }

    protected abstract void Effect();

    /// <summary>Back to the pool.</summary>
    protected virtual void AfterEffect() => gameObject.SetActive(false);

    public virtual void ResetCollectible() => isCollected = false;
}
