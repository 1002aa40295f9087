using Capsid.Engine;

namespace Capsid.Game.Field;

/// <summary>The parent under which bullets are spawned.</summary>
public class BulletManager : Component
{
    protected override void Awake() => scene!.Provide<BulletManager>(this);
}
