namespace Capsid.Engine;

/// <summary>Per-type facts, registered at build time: which hooks a type overrides and its execution order.
/// Keeps components without a per-frame step out of the per-frame lists.</summary>
internal sealed class ComponentTypeInfo(ComponentHooks hooks, int order)
{
    public readonly ComponentHooks Hooks = hooks;
    public readonly int Order = order;
    public readonly bool HasUpdate = (hooks & ComponentHooks.Update) != 0;
    public readonly bool HasLateUpdate = (hooks & ComponentHooks.LateUpdate) != 0;
    public readonly bool HasFixedUpdate = (hooks & ComponentHooks.FixedUpdate) != 0;
}
