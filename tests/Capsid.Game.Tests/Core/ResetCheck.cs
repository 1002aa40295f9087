/*
 * Turns the static state of assemblies into text that can be compared between two moments.
 * Snapshot takes the fields that MutableStatics selects, keys them by Name and lets Describe write
 * out each value. Describe calls itself for items and fields, and is bounded by a depth, a limit
 * on the items written and a set of objects already met. Comparing two snapshots is left to the
 * caller.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Capsid.Game.Tests.Core;

/// <summary>Every mutable static field of some assemblies, each written out by content (collections item by item,
/// objects field by field, a few levels deep), so that two moments can be compared: what a reset leaves behind is
/// what differs from the state after an earlier reset.</summary>
internal static class ResetCheck
{
    /// <summary>
    /// Levels that Describe goes down from the field's own value; at 0 it writes only the type name
    /// of an object.
    /// </summary>
    private const int Depth = 4;
    private const int MostItems = 64;

    public static Dictionary<string, string> Snapshot(IEnumerable<Assembly> assemblies)
    {
        var all = new Dictionary<string, string>();
        // Each field gets its own set of seen objects, so its text doesn't depend on the fields
        // before it. Reading a static field also runs its type's static initializer if that hasn't
        // happened yet.
        foreach (var field in MutableStatics(assemblies))
            all[Name(field)] = Describe(field.GetValue(null), Depth, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return all;
    }

    public static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>Static fields that are not constants, nor read-only fields of a type that cannot change. Types
    /// the compiler made (cached lambdas, iterator state) hold no state of the game and are left out.</summary>
    public static IEnumerable<FieldInfo> MutableStatics(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
            {
                // An open generic type has no single set of statics to read, so reflection can't
                // fetch a value from it.
                if (type.ContainsGenericParameters || IsCompilerMade(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    // A read-only List field is still reported, because its content can change
                    // even though the reference can't.
                    if (f.IsInitOnly && Immutable(f.FieldType)) continue;
                    yield return f;
                }
            }
    }

    private static bool IsCompilerMade(Type t)
    {
        // Walks outward through the enclosing types, so a type nested in a compiler-made one is
        // left out as well.
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.Contains('<') || x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private static bool Immutable(Type t)
    {
        // Primitives must be settled here: the runtime's int has a field of type int, so the field
        // walk below would never end.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || typeof(Type).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t)) return true;
        if (!t.IsValueType) return false;
        // A struct is only as fixed as its fields: one that holds a list counts as mutable.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!Immutable(f.FieldType)) return false;
        return true;
    }

    private static string Describe(object? v, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            // Round-trip format and invariant culture, so equal values give equal text on every
            // machine.
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable x when v.GetType().IsPrimitive || v.GetType().IsEnum || v is decimal:
                return x.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case char c: return "'" + c + "'";
            case Type t: return "typeof(" + t.Name + ")";
            case Delegate del:
            {
                var sb = new StringBuilder("delegate(");
                foreach (var m in del.GetInvocationList()) sb.Append(m.Method.DeclaringType?.Name).Append('.').Append(m.Method.Name).Append(' ');
                return sb.Append(')').ToString();
            }
        }
        var type = v.GetType();
        // Value types are boxed afresh on each read, so tracking them by reference would be
        // useless. For other objects a repeat ends the descent, which also breaks cycles.
        if (!type.IsValueType && !seen.Add(v)) return "(seen " + type.Name + ")";
        if (depth == 0) return type.Name;
        // Lazy sequences that are no collection are described by their fields instead, so they
        // aren't run.
        if (v is IEnumerable items && v is ICollection or Array || v is IEnumerable && IsCollection(type))
        {
            var sb = new StringBuilder(type.Name).Append('[');
            int n = 0;
            foreach (var item in (IEnumerable)v)
            {
                // Items past the limit are still counted, so growth from 70 to 71 shows up in the
                // count.
                if (n++ < MostItems) sb.Append(Describe(item, depth - 1, seen)).Append(", ");
            }
            return sb.Append("count ").Append(n).Append(']').ToString();
        }
        var o = new StringBuilder(type.Name).Append('{');
        // Reflection doesn't return a base class's private fields from the derived type, so each
        // level is asked for its own.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetValue(v) is Delegate d && d.Target == v) continue;
                o.Append(f.Name).Append('=').Append(Describe(f.GetValue(v), depth - 1, seen)).Append("; ");
            }
        return o.Append('}').ToString();
    }

    /// <summary>
    /// Needed for types such as HashSet, which implements the generic collection interfaces but not
    /// the plain ICollection.
    /// </summary>
    private static bool IsCollection(Type t)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>) || i.GetGenericTypeDefinition() == typeof(ICollection<>)))
                return true;
        return false;
    }
}
