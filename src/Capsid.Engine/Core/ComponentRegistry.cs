using System.Collections.Concurrent;
using System.ComponentModel;

namespace Capsid.Engine;

/// <summary>
/// What the engine knows of each component type: the hooks it overrides and its execution order. The build
/// writes a registration for every component class of each project (a source generator run by every project
/// of the solution), so nothing is looked up by reflection and a trimmed native build runs the same hooks as
/// the JIT build.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Types = new();

    /// <summary>Called by the generated registrations when their assembly loads. An open generic type stands for
    /// all its constructions.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, ComponentHooks hooks, int order) =>
        Types[type] = new ComponentTypeInfo(hooks, order);

    /// <summary>Whether the type's facts were registered (true for every component class the build has seen).</summary>
    public static bool IsRegistered(Type type) => Find(type) != null;

    /// <summary>The hooks the type overrides, as registered.</summary>
    public static ComponentHooks HooksOf(Type type) => Of(type).Hooks;

    /// <summary>The type's execution order, as registered.</summary>
    public static int OrderOf(Type type) => Of(type).Order;

    /// <summary>Every component type registered so far.</summary>
    public static Type[] RegisteredTypes() => Types.Keys.ToArray();

    internal static ComponentTypeInfo Of(Type type) =>
        Find(type) ?? throw new InvalidOperationException(
            "Component type " + type.FullName + " has no registered hooks, so none of them would run. Its project must be " +
            "built with the component hooks generator (Directory.Build.props adds it to every project).");

    private static ComponentTypeInfo? Find(Type type)
    {
        if (Types.TryGetValue(type, out var info)) return info;
        if (!type.IsConstructedGenericType || !Types.TryGetValue(type.GetGenericTypeDefinition(), out info)) return null;
        Types[type] = info;
        return info;
    }
}
