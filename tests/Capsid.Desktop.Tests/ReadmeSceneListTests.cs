using System.Text.RegularExpressions;
using Capsid.Engine;
using Capsid.Game.Scenes;

namespace Capsid.Desktop.Tests;

/// <summary>A newcomer learns the scenes `--scene` takes from the README: its list names every scene the game has.</summary>
public sealed class ReadmeSceneListTests : IDisposable
{
    public ReadmeSceneListTests() => Loop.Reset(keepScenes: false);

    public void Dispose() => Loop.Reset(keepScenes: false);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Capsid.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Capsid.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_scene_option_names_every_scene()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // The option's text runs from "--scene NAME" to the next option.
        var entry = Regex.Match(readme, @"--scene NAME(.*?)\n  --", RegexOptions.Singleline);
        Assert.True(entry.Success, "the README has no --scene entry");
        SceneCatalog.RegisterAll();
        var missing = SceneManager.RegisteredNames.Where(n => !Regex.IsMatch(entry.Groups[1].Value, @"\b" + n + @"\b")).ToList();
        Assert.Empty(missing);
    }
}
