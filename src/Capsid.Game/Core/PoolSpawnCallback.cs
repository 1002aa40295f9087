using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Lets other code hook a pooled object's spawn without a component of its own.</summary>
public class PoolSpawnCallback : Component, IPooledObject
{
    private readonly List<Action> SpawnCallback = new();

    public void AddListener(Action act) => SpawnCallback.Add(act);

    public void OnObjectSpawn()
    {
        for (int i = 0; i < SpawnCallback.Count; i++) SpawnCallback[i]();
    }
}
