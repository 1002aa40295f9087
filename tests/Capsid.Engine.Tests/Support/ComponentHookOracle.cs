using System.Reflection;
using Capsid.Engine;

namespace Capsid.Engine.Tests;

/// <summary>Reads a component type's hooks and execution order by reflection, to check the registrations the
/// build writes: a component left out, or a hook misread, would silently never run.</summary>
public static class ComponentHookOracle
{
    private static readonly (string name, ComponentHooks hook)[] Hooks =
    [
        ("Start", ComponentHooks.Start),
        ("FixedUpdate", ComponentHooks.FixedUpdate),
        ("Update", ComponentHooks.Update),
        ("LateUpdate", ComponentHooks.LateUpdate),
    ];

    public static IEnumerable<Type> ConcreteComponents(Assembly assembly) =>
        assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract);

    public static (ComponentHooks hooks, int order) Read(Type type)
    {
        var hooks = ComponentHooks.None;
        foreach (var (name, hook) in Hooks)
            if (Overrides(type, name)) hooks |= hook;
        return (hooks, type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0);
    }

    /// <summary>Only an override of the base hook counts: that is what the engine's virtual call reaches.</summary>
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, declared, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>Every concrete component of the assemblies whose registration differs from what reflection reads,
    /// as "Type: registered X, reads Y" lines (empty when all agree).</summary>
    public static List<string> Mismatches(params Assembly[] assemblies)
    {
        var wrong = new List<string>();
        foreach (var type in assemblies.SelectMany(ConcreteComponents))
        {
            var expected = Read(type);
            if (!ComponentRegistry.IsRegistered(type)) { wrong.Add(type.FullName + ": not registered"); continue; }
            var registered = (ComponentRegistry.HooksOf(type), ComponentRegistry.OrderOf(type));
            if (registered != expected) wrong.Add(type.FullName + ": registered " + registered + ", reads " + expected);
        }
        return wrong;
    }
}
