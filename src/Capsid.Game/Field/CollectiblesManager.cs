using Capsid.Engine;

namespace Capsid.Game.Field;

/// <summary>The parent under which collectibles are spawned.</summary>
public class CollectiblesManager : Component
{
    public static CollectiblesManager? Instance;

    protected override void Awake() => Instance = this;
}
