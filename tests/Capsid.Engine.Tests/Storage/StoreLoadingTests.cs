using System.Text;

namespace Capsid.Engine.Tests.Storage;

/// <summary>A damaged or hand-edited preferences file loses only what cannot be read.</summary>
public class StoreLoadingTests : EngineTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-load-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    public StoreLoadingTests()
    {
        Directory.CreateDirectory(dir);
        Log.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, true);
    }

    private string PrefsPath => Path.Combine(dir, KeyValueStore.FileName);

    private KeyValueStore Open(string entries, bool bom = false)
    {
        var text = "{\"format\": 1, \"entries\": {" + entries + "}}";
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(PrefsPath, bom ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes);
        return new KeyValueStore(dir);
    }

    private const string Good =
        "\"BestScore4\": {\"t\": \"int\", \"v\": 1234}, \"Config_MusicVolume\": {\"t\": \"float\", \"v\": \"0.25\"}, " +
        "\"TutorialCompleted\": {\"t\": \"int\", \"v\": 1}";

    [Theory]
    // one bad entry beside the good ones
    [InlineData("\"Bad\": {\"t\": \"int\", \"v\": \"12\"}")]
    [InlineData("\"Bad\": {\"t\": \"int\", \"v\": 1.5}")]
    [InlineData("\"Bad\": {\"t\": \"text\", \"v\": 3}")]
    [InlineData("\"Bad\": {\"t\": \"float\", \"v\": \"loud\"}")]
    [InlineData("\"Bad\": {\"t\": \"int\"}")]
    [InlineData("\"Bad\": {\"v\": 1}")]
    [InlineData("\"Bad\": {\"t\": \"bool\", \"v\": true}")]
    [InlineData("\"Bad\": {\"t\": 7, \"v\": 1}")]
    [InlineData("\"Bad\": 5")]
    public void One_bad_entry_is_dropped_and_named_and_every_other_value_kept(string bad)
    {
        var store = Open(Good + ", " + bad);

        Assert.Equal(1234, store.GetInt("BestScore4"));
        Assert.Equal(0.25f, store.GetFloat("Config_MusicVolume"));
        Assert.Equal(1, store.GetInt("TutorialCompleted"));
        Assert.False(store.HasKey("Bad"));
        var warning = Assert.Single(warnings);
        Assert.Contains("dropped: Bad;", warning);
        var aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Contains(bad, File.ReadAllText(aside));
        Assert.Contains(aside, warning);

        // The file left in place holds what was kept, and opens without a word.
        var again = new KeyValueStore(dir);
        Assert.Equal(1234, again.GetInt("BestScore4"));
        Assert.Single(warnings);
    }

    [Fact]
    public void On_a_full_disk_a_file_with_a_bad_entry_stays_as_it_was_and_its_good_values_are_read()
    {
        var text = "{\"entries\": {" + Good + ", \"Bad\": {\"t\": \"int\"}}}";
        File.WriteAllText(PrefsPath, text);
        DiskWrites.Fault = _ => new IOException("No space left on device");
        var store = new KeyValueStore(dir);
        Assert.Equal(1234, store.GetInt("BestScore4"));
        Assert.Contains("The file is left as it was (a copy couldn't be made: No space left on device)", Assert.Single(warnings));
        Assert.Equal(text, File.ReadAllText(PrefsPath));
        Assert.Equal([PrefsPath], Directory.GetFiles(dir));
    }

    [Fact]
    public void Several_bad_entries_make_one_warning_naming_them_all()
    {
        Open(Good + ", \"A\": {\"t\": \"int\"}, \"B\": {\"t\": \"x\", \"v\": 1}");
        Assert.Contains("dropped: A, B;", Assert.Single(warnings));
    }

    [Fact]
    public void Thousands_of_bad_entries_make_one_short_warning_naming_the_first_ten()
    {
        Open(Good + string.Concat(Enumerable.Range(0, 5000).Select(i => ", \"Bad" + i + "\": 5")));
        var warning = Assert.Single(warnings);
        Assert.Contains("dropped: Bad0, Bad1, Bad2, Bad3, Bad4, Bad5, Bad6, Bad7, Bad8, Bad9, and 4990 more;", warning);
        Assert.InRange(warning.Length, 0, 400 + dir.Length * 2);
    }

    [Theory]
    [InlineData(Good, true)]
    [InlineData(Good + ", // edited by hand\n", false)]
    public void A_file_with_a_byte_order_mark_or_hand_edits_reads_like_any_other(string entries, bool bom)
    {
        var store = Open(entries, bom);
        Assert.Equal(1234, store.GetInt("BestScore4"));
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Theory]
    // a stored whole number, what it reads back as an int
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    [InlineData("1e30", int.MaxValue)]
    [InlineData("-1e30", int.MinValue)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-5", -5)]
    public void Big_whole_numbers_read_as_the_nearest_int_and_never_wrap(string stored, int expected)
    {
        var store = Open("\"n\": {\"t\": \"int\", \"v\": " + stored + "}");
        Assert.Equal(expected, store.GetInt("n"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_float_beyond_the_float_range_reads_as_the_largest_float()
    {
        var store = Open("\"f\": {\"t\": \"float\", \"v\": 1e300}, \"g\": {\"t\": \"float\", \"v\": \"-Infinity\"}");
        Assert.Equal(float.MaxValue, store.GetFloat("f"));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("g"));
        Assert.Empty(warnings);
    }

    public static TheoryData<string, byte[], string> Unreadable_entries => new()
    {
        { "a lone surrogate in a key", "\"\\ud800\": {\"t\": \"int\", \"v\": 1}"u8.ToArray(), "(a key that isn't valid text)" },
        { "a raw 0xFF byte in a key", [(byte)'"', 0xFF, (byte)'"', .. ": {\"t\": \"int\", \"v\": 1}"u8], "(a key that isn't valid text)" },
        { "a lone surrogate in a text", "\"Bad\": {\"t\": \"text\", \"v\": \"a\\udc00\"}"u8.ToArray(), "Bad" },
        { "a raw 0xFF byte in a text", [.. "\"Bad\": {\"t\": \"text\", \"v\": \""u8, 0xFF, .. "\"}"u8], "Bad" },
        { "a lone surrogate in a kind", "\"Bad\": {\"t\": \"\\ud800\", \"v\": 1}"u8.ToArray(), "Bad" },
        { "a lone surrogate in a float", "\"Bad\": {\"t\": \"float\", \"v\": \"\\ud800\"}"u8.ToArray(), "Bad" },
        { "a text too long to be a setting", Encoding.UTF8.GetBytes("\"Bad\": {\"t\": \"text\", \"v\": \"" + new string('x', KeyValueStore.MaxTextLength + 1) + "\"}"), "Bad" },
        { "a key too long to be a setting", Encoding.UTF8.GetBytes("\"" + new string('k', KeyValueStore.MaxKeyLength + 1) + "\": {\"t\": \"int\", \"v\": 1}"), new string('k', 40) + "…" },
        { "an entry nested deeper than the reader's default", Encoding.UTF8.GetBytes("\"Bad\": {\"t\": \"int\", \"v\": " + new string('[', 100) + new string(']', 100) + "}"), "Bad" },
        { "an entry nested as deep as the file allows", Encoding.UTF8.GetBytes("\"Bad\": {\"t\": \"int\", \"v\": " + new string('[', 400_000) + new string(']', 400_000) + "}"), "Bad" },
        { "an escape in a key", "\"a\\u001b[2Jb\": {\"t\": \"x\", \"v\": 1}"u8.ToArray(), "a\\x1b[2Jb" },
    };

    [Theory]
    [MemberData(nameof(Unreadable_entries))]
    public void An_entry_that_is_not_valid_text_or_is_out_of_bounds_is_dropped_alone(string what, byte[] bad, string named)
    {
        var bytes = Encoding.UTF8.GetBytes("{\"format\": 1, \"entries\": {" + Good + ", ").Concat(bad).Concat("}}"u8.ToArray()).ToArray();
        File.WriteAllBytes(PrefsPath, bytes);

        var store = new KeyValueStore(dir);

        Assert.Equal(1234, store.GetInt("BestScore4"));
        Assert.Equal(0.25f, store.GetFloat("Config_MusicVolume"));
        Assert.Equal(3, store.Keys.Count());
        var warning = Assert.Single(warnings);
        Assert.True(warning.Contains("dropped: " + named + ";"), what + ": " + warning);
        Assert.DoesNotContain('\u001b', warning);
        var aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // What is left opens quietly and can be saved again.
        store.SetString("Later", "x");
        Assert.Equal("x", new KeyValueStore(dir).GetString("Later"));
        Assert.Single(warnings);
    }

    [Fact]
    public void A_file_beyond_the_size_limit_is_set_aside_unread()
    {
        using (var f = File.Create(PrefsPath)) f.SetLength(KeyValueStore.MaxFileBytes + 1);
        var store = new KeyValueStore(dir);
        Assert.Empty(store.Keys);
        Assert.Contains("is larger than 1 MB", Assert.Single(warnings));
        Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
        store.SetInt("n", 1);
        Assert.Equal(1, new KeyValueStore(dir).GetInt("n"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public void A_FIFO_or_device_as_the_store_is_neither_read_nor_replaced(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", PrefsPath).WaitForExit();
        else if (what == "folder") Directory.CreateDirectory(PrefsPath);
        else File.CreateSymbolicLink(PrefsPath, what);

        var store = new KeyValueStore(dir);
        Assert.Empty(store.Keys);
        Assert.Contains("starting empty", Assert.Single(warnings));
        // Changes last in memory, with no warning beyond the first however many there are.
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.Equal(2, store.GetInt("b"));
        Assert.True(store.LastWriteFailed);
        Assert.Single(warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.NotEqual(FileKind.Regular, FileKinds.Of(PrefsPath));
    }

    [Theory]
    // what holds the credentials' name, what holds the key's
    [InlineData("fifo", "regular")]
    [InlineData("regular", "/dev/zero")]
    [InlineData("/dev/zero", "regular")]
    public void Credentials_under_a_fifo_or_device_are_not_read_and_ask_for_signing_in_again(string blob, string key)
    {
        if (OperatingSystem.IsWindows()) return;
        var blobPath = Path.Combine(dir, ProtectedStorage.FileName);
        var keyPath = Path.Combine(Directory.CreateDirectory(Path.Combine(dir, ProtectedStorage.KeyFolderName)).FullName, "credentials.key");
        foreach (var (what, path) in new[] { (blob, blobPath), (key, keyPath) })
        {
            if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
            else if (what == "regular") File.WriteAllBytes(path, new byte[32]);
            else File.CreateSymbolicLink(path, what);
        }
        var store = new KeyValueStore(dir);
        store.ProtectKey("Token");

        Assert.False(store.HasKey("Token"));
        Assert.Contains("isn't a regular file", Assert.Single(warnings));
    }

    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"entries\": {\u001b[2J")]
    public void A_file_that_is_not_a_store_at_all_is_set_aside_whole(string text)
    {
        File.WriteAllText(PrefsPath, text);
        var store = new KeyValueStore(dir);
        Assert.Empty(store.Keys);
        var warning = Assert.Single(warnings);
        Assert.Contains("couldn't be read", warning);
        Assert.DoesNotContain(warning, char.IsControl);
        Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
    }
}
