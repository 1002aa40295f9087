namespace Capsid.Engine.Tests.Storage;

public class DataFolderTests : EngineTest
{
    private static readonly string[] Variables = ["CAPSID_DATA_DIR", "XDG_DATA_HOME", "HOME"];

    [Theory]
    // HOME as set (null: unset), whether the data folder must fall back to the temporary folder
    [InlineData("/nonexistent-capsid-home", true)]
    [InlineData("relative/home", true)]
    [InlineData(null, false)]
    public void Without_a_usable_home_the_data_folder_is_still_an_absolute_path(string? home, bool fallsBack)
    {
        var saved = Variables.Select(Environment.GetEnvironmentVariable).ToArray();
        var warnings = new List<string>();
        Log.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        try
        {
            Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Environment.SetEnvironmentVariable("HOME", home);
            DataFolder.Override(null);

            var path = DataFolder.Path;
            Assert.True(Path.IsPathRooted(path), path);
            Assert.EndsWith(fallsBack ? "Capsid-" + Environment.UserName : Path.Combine(".local", "share", "Capsid"), path);
            if (fallsBack) Assert.StartsWith(Path.GetTempPath(), path);
            Assert.Equal(path, DataFolder.Path);
            Assert.Equal(fallsBack ? 1 : 0, warnings.Count);
            if (fallsBack) Assert.Contains("falls back to " + path, warnings[0]);
        }
        finally
        {
            for (int i = 0; i < Variables.Length; i++) Environment.SetEnvironmentVariable(Variables[i], saved[i]);
        }
    }

    [Fact]
    public void A_relative_CAPSID_DATA_DIR_is_made_absolute()
    {
        var saved = Environment.GetEnvironmentVariable("CAPSID_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", "saves");
            DataFolder.Override(null);
            Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), DataFolder.Path);
        }
        finally { Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", saved); }
    }

    [Fact]
    public void In_a_test_process_every_reset_gives_a_new_empty_data_folder_outside_the_users()
    {
        var first = DataFolder.Path;
        Directory.CreateDirectory(first);
        File.WriteAllText(Path.Combine(first, "records.json"), "{}");

        Loop.Reset(keepScenes: false);

        var second = DataFolder.Path;
        Assert.NotEqual(first, second);
        Assert.StartsWith(Path.GetTempPath(), second);
        Assert.False(Directory.Exists(second) && Directory.EnumerateFileSystemEntries(second).Any(), second);
    }
}
