using Capsid.Engine;

namespace Capsid.Game.Field;

/// <summary>The parent under which collectibles are spawned.</summary>
public class CollectiblesManager : Component
{
    protected override void Awake() => scene!.Provide<CollectiblesManager>(this);
}
