namespace Capsid.Engine;

/// <summary>Components with a lower order run their first-frame and per-frame steps earlier.
/// Types without the attribute have order 0; ties keep the order of enabling.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
