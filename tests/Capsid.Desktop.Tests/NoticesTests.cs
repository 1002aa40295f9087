using System.Text.Json;

namespace Capsid.Desktop.Tests;

/// <summary>Every NuGet package whose code or native library ships in the game has its notice in
/// THIRD-PARTY-NOTICES.md: adding a package without one fails here.</summary>
public sealed class NoticesTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Capsid.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Capsid.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The packages of a restore's assets file that put code or native libraries into the output
    /// (build-only packages such as the compilers ship nothing of their own).</summary>
    internal static List<string> ShippedPackages(string assetsJson)
    {
        using var doc = JsonDocument.Parse(assetsJson);
        var names = new List<string>();
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
        {
            if (target.Name.Contains('/')) continue; // RID-specific restores repeat the same packages
            foreach (var lib in target.Value.EnumerateObject())
            {
                if (lib.Value.GetProperty("type").GetString() != "package") continue;
                bool ships = false;
                foreach (var kind in new[] { "runtime", "runtimeTargets", "native" })
                    if (lib.Value.TryGetProperty(kind, out var files))
                        foreach (var f in files.EnumerateObject())
                            if (!f.Name.EndsWith("/_._", StringComparison.Ordinal)) ships = true;
                if (ships) names.Add(lib.Name.Split('/')[0]);
            }
        }
        return names;
    }

    internal static List<string> WithoutNotice(IEnumerable<string> packages, string notices) =>
        packages.Where(p => !notices.Contains("NuGet: " + p, StringComparison.OrdinalIgnoreCase)).ToList();

    [Fact]
    public void Every_package_the_game_ships_has_a_notice()
    {
        var root = RepoRoot();
        var assets = File.ReadAllText(Path.Combine(root, "src", "Capsid.Desktop", "obj", "project.assets.json"));
        var shipped = ShippedPackages(assets);
        Assert.Contains("Raylib-cs", shipped);
        var notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES.md"));
        Assert.Empty(WithoutNotice(shipped, notices));
        // The runtime NativeAOT compiles in comes with the SDK rather than as a package reference.
        Assert.Contains("NuGet: Microsoft.NETCore.App.Runtime", notices);
    }

    [Theory]
    // a package's assets in the restore, whether it ships
    [InlineData("""{"runtime": {"lib/net8.0/New.dll": {}}}""", true)]
    [InlineData("""{"runtimeTargets": {"runtimes/linux-x64/native/libnew.so": {"assetType": "native"}}}""", true)]
    [InlineData("""{"runtime": {"lib/net8.0/_._": {}}}""", false)]
    [InlineData("""{"build": {"build/New.targets": {}}}""", false)]
    public void A_package_added_with_code_or_a_native_library_needs_a_notice(string assets, bool ships)
    {
        var json = """{"targets": {"net10.0": {"New.Package/1.0.0": {"type": "package", """ + assets.TrimStart('{')
            + """, "Capsid.Game/4.1.0": {"type": "project", "runtime": {"bin/Capsid.Game.dll": {}}}}}}""";
        var shipped = ShippedPackages(json);
        Assert.Equal(ships ? ["New.Package"] : [], shipped);
        Assert.Equal(ships ? ["New.Package"] : [], WithoutNotice(shipped, "## Raylib-cs\nNuGet: Raylib-cs"));
    }
}
