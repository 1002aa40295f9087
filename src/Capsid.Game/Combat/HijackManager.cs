using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>The game scene's hijack manager; so far it holds the allies' parent.</summary>
public class HijackManager : Component
{
    public static HijackManager? Instance;

    /// <summary>The transform whose children are the allies.</summary>
    public Transform? alliesHolder;

    protected override void Awake() => Instance = this;
}
