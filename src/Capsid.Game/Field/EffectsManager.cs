using Capsid.Engine;

namespace Capsid.Game.Field;

/// <summary>The parent under which particle effects are spawned.</summary>
public class EffectsManager : Component
{
    public static EffectsManager? Instance;

    protected override void Awake() => Instance = this;
}
