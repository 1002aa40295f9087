namespace Capsid.Engine;

/// <summary>The engine hooks a component type overrides; only those put it on the engine's per-frame lists.</summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
}
