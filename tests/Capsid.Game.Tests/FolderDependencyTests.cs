using Capsid.Game.Tests.Support;

namespace Capsid.Game.Tests;

/// <summary>The game's folders depend one way: code in a folder uses only folders of the layers below its own in
/// <see cref="Layers"/> (not its neighbours in its layer), as the README's Layout section draws them. A use is a
/// name in code that the compiler binds to a type of another folder (a call, a field, a constant, a <c>nameof</c>),
/// read from the sources by type, so two types of one name in two folders are told apart; documentation comments
/// don't count.</summary>
public class FolderDependencyTests : GameTest
{
    /// <summary>The layers, bottom to top. "." is the game's own root: the entry points that put everything together.</summary>
    public static readonly string[][] Layers =
    [
        ["Core"],
        ["Settings"],
        ["Art"],
        ["Audio", "Input"],
        ["Field", "UI"],
        ["Waves"],
        ["Session"],
        ["Ads", "Combat", "Dev", "Display", "Replays"],
        ["Bot", "Menu", "Overlay", "Practice", "Sharing", "Templates", "Tutorial"],
        ["Online"],
        ["Scenes"],
        ["."],
    ];

    private static readonly string GameDir = Path.Combine(SourceUses.RepositoryRoot(), "src", "Capsid.Game");

    private static List<SourceUse>? gameUses;
    private static List<SourceUse> GameUses => gameUses ??= SourceUses.Read(GameDir, SourceUses.RuntimeAndEngine());

    /// <summary>The folder of a path relative to the project: its first directory, "." for the project's own root.</summary>
    public static string FolderOf(string relativePath) =>
        relativePath.IndexOf('/') is var slash and > 0 ? relativePath[..slash] : ".";

    /// <summary>Each use of a folder that is not below the user's: one line for each file and type it uses there,
    /// at its first use.</summary>
    public static List<string> UpwardUses(IEnumerable<SourceUse> uses, string[][] layers)
    {
        var first = new SortedDictionary<(string from, string to, string file, string used), SourceUse>();
        foreach (var u in uses)
        {
            string from = FolderOf(u.File), to = FolderOf(u.UsedFile);
            int user = LayerOf(layers, from), used = LayerOf(layers, to);
            if (from == to || user < 0 || used < 0 || user > used) continue;
            var key = (from, to, u.File, u.Used);
            if (!first.TryGetValue(key, out var had) || u.Line < had.Line) first[key] = u;
        }
        return first.Select(e => e.Key.from + " -> " + e.Key.to + (LayerOf(layers, e.Key.from) == LayerOf(layers, e.Key.to) ? " (same layer)" : "")
            + ": " + e.Value.File + ":" + e.Value.Line + " uses " + e.Value.Used + " (" + e.Value.UsedFile + ")").ToList();
    }

    private static int LayerOf(string[][] layers, string folder)
    {
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].Contains(folder)) return i;
        return -1;
    }

    private static string Drawn(string[][] layers) =>
        string.Join(" < ", layers.Select(l => l.Length == 1 ? l[0] : "{" + string.Join(" ", l) + "}"));

    [Fact]
    public void No_game_folder_uses_one_that_is_not_below_it()
    {
        var upward = UpwardUses(GameUses, Layers);
        Assert.True(upward.Count == 0,
            "a folder may use only the layers below its own (" + Drawn(Layers) + "); these don't:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Every_game_folder_has_one_place_in_the_layers()
    {
        var folders = Directory.EnumerateFiles(GameDir, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(GameDir, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .Select(FolderOf).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(folders, Layers.SelectMany(l => l).Order(StringComparer.Ordinal));
    }

    /// <summary>The reader tells types apart by what they are, not by their names, and sees a constant's use, which
    /// the compiled code no longer shows: two folders of a small project, each with a type called Names.</summary>
    [Fact]
    public void Uses_are_read_by_type_and_include_constants()
    {
        string dir = Path.Combine(DataDir, "project");
        void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllText(Path.Combine(dir, path), text);
        }
        Write("Low/Names.cs", "namespace P.Low;\npublic static class Names { public const string Tag = \"low\"; }\n");
        Write("High/Names.cs", "namespace P.High;\npublic static class Names { public const string Tag = \"high\"; }\n");
        Write("Low/Same.cs", "namespace P.Low;\npublic static class Same { public static string Tag() => Names.Tag; }\n");
        Write("Low/Up.cs", "using H = P.High.Names;\nnamespace P.Low;\npublic static class Up { public static string Tag() => H.Tag; }\n");
        Write("High/Down.cs", "namespace P.High;\npublic static class Down { public static string Tag() => P.Low.Same.Tag(); }\n");

        var uses = SourceUses.Read(dir, SourceUses.RuntimeAndEngine());

        Assert.Equal(["Low -> High: Low/Up.cs:1 uses P.High.Names (High/Names.cs)"], UpwardUses(uses, [["Low"], ["High"]]));
        Assert.Contains(uses, u => u is { File: "Low/Same.cs", Used: "P.Low.Names" });
        Assert.Contains(uses, u => u is { File: "High/Down.cs", Used: "P.Low.Same" });
    }

    /// <summary>The README's Layout section draws the layers as a block of rows, the top layer first, one row of
    /// folder names for each layer (the root drawn as "Capsid.Game").</summary>
    [Fact]
    public void The_readme_draws_these_layers()
    {
        var readme = File.ReadAllLines(Path.Combine(SourceUses.RepositoryRoot(), "README.md"));
        int section = Array.FindIndex(readme, l => l.StartsWith("## Layout", StringComparison.Ordinal));
        Assert.True(section >= 0, "the README has no Layout section");
        int open = Array.FindIndex(readme, section, l => l.TrimStart().StartsWith("```", StringComparison.Ordinal));
        int close = open < 0 ? -1 : Array.FindIndex(readme, open + 1, l => l.TrimStart().StartsWith("```", StringComparison.Ordinal));
        Assert.True(open > section && close > open, "the Layout section has no drawing");
        var rows = readme[(open + 1)..close]
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w == "Capsid.Game" ? "." : w).Order(StringComparer.Ordinal))
            .Where(r => r.Any())
            .Select(r => string.Join(" ", r))
            .Reverse();
        Assert.Equal(Layers.Select(l => string.Join(" ", l.Order(StringComparer.Ordinal))), rows);
    }
}
