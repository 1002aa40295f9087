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

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode Open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [Fact]
    public void A_new_data_folder_and_the_files_saved_in_it_are_readable_by_the_user_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Path.Combine(Path.GetTempPath(), "capsid-private-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "share", DataFolder.AppFolderName);
        try
        {
            DataFolder.Override(dir);
            Assert.True(DataFolder.Ensure());
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(dir));
            new KeyValueStore(dir).SetInt("n", 1);
            DiskWrites.Append(Path.Combine(dir, "events.jsonl"), "{}\n"u8);
            Log.OpenFile(Path.Combine(dir, "capsid.log"));
            Log.CloseFile();
            foreach (var file in new[] { KeyValueStore.FileName, "events.jsonl", "capsid.log" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, file)));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    // the folder's mode before the start, whether it is named by CAPSID_DATA_DIR, its mode after
    [InlineData(Open, false, OwnerOnly)]
    [InlineData(Open | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite, false, OwnerOnly)]
    [InlineData(Open | UnixFileMode.OtherWrite | UnixFileMode.StickyBit, false, Open | UnixFileMode.OtherWrite | UnixFileMode.StickyBit)]
    [InlineData(Open, true, Open)]
    public void An_existing_data_folder_open_to_others_is_closed_at_start_unless_it_is_shared_or_named_by_hand(
        UnixFileMode before, bool namedByVariable, UnixFileMode after)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "capsid-open-" + Guid.NewGuid().ToString("N"));
        var saved = Environment.GetEnvironmentVariable("CAPSID_DATA_DIR");
        try
        {
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, before);
            if (namedByVariable) Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", dir);
            DataFolder.Override(namedByVariable ? null : dir);
            Assert.Equal(dir, DataFolder.Path);
            Assert.True(DataFolder.Ensure());
            Assert.Equal(after, File.GetUnixFileMode(dir));
        }
        finally
        {
            Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", saved);
            Directory.Delete(dir, true);
        }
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
