namespace Capsid.Game.Core;

/// <summary>Told on every spawn from a pool, after the object was placed, so that it resets itself.</summary>
public interface IPooledObject
{
    void OnObjectSpawn();
}
