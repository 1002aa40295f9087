using System.Reflection;

namespace Capsid.Engine.Tests.Platform;

/// <summary>One version from the build's Version property: the release players see, the assemblies' file version,
/// and the major.minor that replays and records are filed under.</summary>
public class GameVersionTests : EngineTest
{
    [Fact]
    public void The_release_is_the_assemblies_version_and_its_major_minor_files_saves()
    {
        var parts = GameVersion.Release.Split('-')[0].Split('.');
        Assert.Equal(3, parts.Length);
        Assert.All(parts, p => Assert.True(int.TryParse(p, out _), GameVersion.Release));
        Assert.Equal(GameVersion.SaveKey, parts[0] + "." + parts[1]);
        Assert.Equal(GameVersion.Major, int.Parse(parts[0]));

        var assembly = typeof(GameVersion).Assembly;
        Assert.Equal(GameVersion.Release, assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion);
        Assert.StartsWith(GameVersion.Release.Split('-')[0], assembly.GetCustomAttribute<AssemblyFileVersionAttribute>()!.Version);
        Assert.Equal("Capsid " + GameVersion.Release, GameVersion.Text);
    }

    [Fact]
    public void The_application_files_saves_under_the_save_key_and_reset_brings_it_back()
    {
        Assert.Equal(GameVersion.SaveKey, Application.version);
        Application.version = "0.1";
        Loop.Reset();
        Assert.Equal(GameVersion.SaveKey, Application.version);
    }

    [Fact]
    public void Today_release_keeps_the_keys_stored_files_already_use()
    {
        // Best scores, records and replay headers stored today say "v4" and "4.1": a patch release reads them as
        // its own. A minor or major release files its games anew, on purpose, and changes this test with it.
        Assert.Equal("4.1", GameVersion.SaveKey);
        Assert.Equal("v4", GameVersion.BestScoreLabel);
    }
}
