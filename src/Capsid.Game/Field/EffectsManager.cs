using Capsid.Engine;

namespace Capsid.Game.Field;

/// <summary>The parent under which particle effects are spawned.</summary>
public class EffectsManager : Component
{
    protected override void Awake() => scene!.Provide<EffectsManager>(this);
}
