using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Capsid.Game.Tests.Support;

/// <summary>A name in a source file that stands for a type of the same project, or a member of one: the type, the
/// file and line of the name, and the file the type is declared in.</summary>
public sealed record SourceUse(string File, int Line, string Used, string UsedFile);

/// <summary>Binds a project's sources the way the build compiles them (its implicit usings, the engine and the
/// runtime as references) and lists, for every name in code, which of the project's own types it means. Types,
/// not text: two types of one name in two folders are told apart, and a constant read, a <c>nameof</c> or a
/// <c>typeof</c> counts like any other use. Documentation comments do not count.</summary>
public static class SourceUses
{
    // What the SDK's implicit usings bring into every file of a library project.
    private const string ImplicitUsings = """
        global using global::System;
        global using global::System.Collections.Generic;
        global using global::System.IO;
        global using global::System.Linq;
        global using global::System.Net.Http;
        global using global::System.Threading;
        global using global::System.Threading.Tasks;
        """;

    /// <summary>The folder of the repository that holds <c>Capsid.slnx</c>, found from the test's own folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Capsid.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Capsid.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The runtime's assemblies and the engine: what the game's sources are compiled against.</summary>
    public static List<string> RuntimeAndEngine()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var n
                && (n.StartsWith("System.", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal)
                    || n is "netstandard.dll" or "mscorlib.dll")
                && !n.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal)
                && !n.StartsWith("Microsoft.TestPlatform", StringComparison.Ordinal)
                && !n.StartsWith("Microsoft.VisualStudio", StringComparison.Ordinal))
            .ToList();
        paths.Add(typeof(Capsid.Engine.Component).Assembly.Location);
        return paths;
    }

    /// <summary>Every use in the <c>.cs</c> files under <paramref name="projectDir"/> (build output left out), with
    /// paths relative to it and '/' between folders.</summary>
    public static List<SourceUse> Read(string projectDir, IEnumerable<string> referencePaths)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = new List<SyntaxTree> { CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "ImplicitUsings.g.cs") };
        foreach (var path in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(projectDir, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(path), parse, rel));
        }
        var compilation = CSharpCompilation.Create("Sources", trees,
            referencePaths.Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the sources do not compile here as they do in the build, so their uses can't be read:\n"
                + string.Join("\n", errors));

        var uses = new List<SourceUse>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    SimpleNameSyntax name => Bound(model.GetSymbolInfo(name)),
                    // new() and base(...) name no type in the text.
                    ImplicitObjectCreationExpressionSyntax or ConstructorInitializerSyntax => Bound(model.GetSymbolInfo(node)),
                    _ => null,
                };
                if (Owner(symbol, compilation.Assembly) is not { } used) continue;
                var declared = used.Locations.FirstOrDefault(l => l.IsInSource);
                if (declared?.SourceTree is not { } usedTree || usedTree == tree) continue;
                uses.Add(new SourceUse(tree.FilePath, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1,
                    used.ToDisplayString(), usedTree.FilePath));
            }
        }
        return uses;
    }

    private static ISymbol? Bound(SymbolInfo info) =>
        info.Symbol ?? (info.CandidateSymbols.Length > 0 ? info.CandidateSymbols[0] : null);

    /// <summary>The outermost type of this assembly that the symbol is or belongs to; null for locals, namespaces
    /// and other assemblies' types.</summary>
    private static INamedTypeSymbol? Owner(ISymbol? symbol, IAssemblySymbol assembly)
    {
        if (symbol is IAliasSymbol alias) symbol = alias.Target;
        INamedTypeSymbol? type = symbol switch
        {
            INamedTypeSymbol t => t,
            IMethodSymbol { MethodKind: MethodKind.ReducedExtension } m => m.ReducedFrom?.ContainingType,
            IMethodSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol => symbol.ContainingType,
            _ => null,
        };
        if (type == null) return null;
        type = type.OriginalDefinition;
        while (type.ContainingType != null) type = type.ContainingType;
        return SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, assembly) ? type : null;
    }
}
