using Capsid.Engine;

namespace Capsid.Game.Field;

/// <summary>The parent under which bullets are spawned.</summary>
public class BulletManager : Component
{
    public static BulletManager? Instance;

    protected override void Awake() => Instance = this;
}
