using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Capsid.Engine.Generators;

/// <summary>
/// Writes, for every concrete component class of a project, which engine hooks it overrides and its execution
/// order, registered from a module initializer. The engine reads these facts instead of reflecting over the
/// component's methods, so a trimmed native build keeps every hook running.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentHooksGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Capsid.Engine.Component";
    private const string OrderAttributeName = "Capsid.Engine.ExecutionOrderAttribute";

    // The bit of each hook, as the engine's ComponentHooks flags number them.
    private static readonly (string Name, int Bit)[] Hooks =
    [
        ("Start", 1),
        ("FixedUpdate", 2),
        ("Update", 4),
        ("LateUpdate", 8),
    ];

    /// <summary>One component class: how generated code names its type, its hook bits and its order.</summary>
    private readonly record struct Entry(string TypeOf, bool Accessible, int Hooks, int Order);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var entries = context.SyntaxProvider
            .CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, _) => Describe(ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node), ctx.SemanticModel.Compilation))
            .Where(static e => e.HasValue)
            .Select(static (e, _) => e.GetValueOrDefault())
            .Collect();
        context.RegisterSourceOutput(entries, static (spc, list) =>
        {
            if (list.Length > 0) spc.AddSource("ComponentHooks.g.cs", Write(list));
        });
    }

    private static Entry? Describe(ISymbol? declared, Compilation compilation)
    {
        if (declared is not INamedTypeSymbol type || type.IsAbstract || type.IsStatic) return null;
        var component = compilation.GetTypeByMetadataName(ComponentName);
        if (component == null || !DerivesFrom(type, component)) return null;

        int hooks = 0;
        foreach (var (name, bit) in Hooks)
            if (Overrides(type, component, name)) hooks |= bit;
        return new Entry(TypeOfText(type), IsAccessible(type), hooks, Order(type, component));
    }

    private static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, baseType)) return true;
        return false;
    }

    /// <summary>Whether some class between <paramref name="type"/> and the component base overrides the base's
    /// hook of that name: only an override is what the engine's virtual call reaches.</summary>
    private static bool Overrides(INamedTypeSymbol type, INamedTypeSymbol component, string name)
    {
        for (var t = type; t != null && !SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, component); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(name))
            {
                if (member is not IMethodSymbol { IsOverride: true, Parameters.Length: 0, Arity: 0 } method) continue;
                var root = method;
                while (root.OverriddenMethod != null) root = root.OverriddenMethod;
                if (SymbolEqualityComparer.Default.Equals(root.ContainingType.OriginalDefinition, component)) return true;
            }
        }
        return false;
    }

    /// <summary>The nearest class's execution order attribute wins, as an inherited attribute does.</summary>
    private static int Order(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        for (var t = type; t != null && !SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, component); t = t.BaseType)
        {
            foreach (var a in t.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != OrderAttributeName) continue;
                if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is int order) return order;
            }
        }
        return 0;
    }

    /// <summary>Whether code at the top of the assembly can name the type (a private nested test helper can't).</summary>
    private static bool IsAccessible(INamedTypeSymbol type)
    {
        for (ISymbol? s = type; s is INamedTypeSymbol t; s = t.ContainingType)
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
        return true;
    }

    /// <summary>The C# of an open <c>typeof</c> (<c>global::N.Outer&lt;&gt;.Inner</c>) when the type can be
    /// named, else its runtime name for a look-up by name (<c>N.Outer+Inner`1</c>).</summary>
    private static string TypeOfText(INamedTypeSymbol type)
    {
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t != null; t = t.ContainingType) chain.Insert(0, t);
        var ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() : null;
        var sb = new StringBuilder();
        if (IsAccessible(type))
        {
            sb.Append("global::");
            if (ns != null) sb.Append(ns).Append('.');
            sb.Append(string.Join(".", chain.Select(t => t.Name + (t.Arity > 0 ? "<" + new string(',', t.Arity - 1) + ">" : ""))));
        }
        else
        {
            if (ns != null) sb.Append(ns).Append('.');
            sb.Append(string.Join("+", chain.Select(t => t.MetadataName)));
        }
        return sb.ToString();
    }

    private static string Write(ImmutableArray<Entry> list)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("namespace Capsid.Engine.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    internal static class ComponentHookRegistrations");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register()");
        sb.AppendLine("        {");
        // A partial class is seen once per declaration; register it once, in a stable order.
        foreach (var e in list.Distinct().OrderBy(e => e.TypeOf, System.StringComparer.Ordinal))
        {
            var type = e.Accessible ? "typeof(" + e.TypeOf + ")" : "global::System.Type.GetType(\"" + e.TypeOf + "\", throwOnError: true)!";
            sb.Append("            global::Capsid.Engine.ComponentRegistry.Register(")
                .Append(type).Append(", (global::Capsid.Engine.ComponentHooks)").Append(e.Hooks)
                .Append(", ").Append(e.Order).AppendLine(");");
        }
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
