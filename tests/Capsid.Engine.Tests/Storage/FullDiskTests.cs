using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;

namespace Capsid.Engine.Tests.Storage;

/// <summary>Every writer on a disk that is full or read-only: the game goes on, nothing is torn, and each writer
/// warns once per cause.</summary>
public class FullDiskTests : EngineTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-disk-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();
    private Exception? fault;

    public FullDiskTests()
    {
        Directory.CreateDirectory(dir);
        Log.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        DiskWrites.Fault = path => path.StartsWith(dir, StringComparison.Ordinal) ? fault : null;
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, true);
    }

    private static IOException DiskFull(string path) => new("No space left on device : '" + path + "'");

    /// <summary>Writes a one-pixel picture as the desktop's backend writes the screen.</summary>
    private sealed class PictureBackend : IScreenCaptureBackend
    {
        public void Capture(ScreenCaptureRequest request)
        {
            Png.Save(request.path, 1, 1, [(byte)Time.frameCount, 0, 0, 255]);
            request.Complete(null);
        }
    }

    /// <summary>A writer as the game uses it: the file its warning names, what it has on disk, and one write of a
    /// new value.</summary>
    public static TheoryData<string> Writers => new() { "store", "credentials", "log", "picture", "append", "records", "replay" };

    private (string warned, Func<byte[]> written, Action<int> write) Writer(string name)
    {
        if (name == "replay")
        {
            // Each game is a new file, so what must survive is the folder's files; the warning names the first
            // game that failed.
            var library = new ReplayLibrary(Path.Combine(dir, ReplayLibrary.FolderName));
            var date = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
            return (Path.Combine(library.Folder, "20261201-000000-game-2" + ReplayFile.Extension),
                () => Directory.GetFiles(library.Folder).Order().SelectMany(File.ReadAllBytes).ToArray(),
                n =>
                {
                    library.Add(new Replay { scene = "Game", gameVersion = "1.0", finalScore = n, date = date, story = new GameResult(60, 1, 0, "Phase 1") });
                    library.Flush();
                });
        }
        var (file, write) = SingleFileWriter(name);
        return (file, () => File.ReadAllBytes(file), write);
    }

    private (string file, Action<int> write) SingleFileWriter(string name)
    {
        switch (name)
        {
            case "records":
            {
                var book = new RecordsBook(dir);
                return (Path.Combine(dir, RecordsBook.FileName), n =>
                {
                    book.Add("1.0", new GameRecord(DateTime.UnixEpoch, n, new GameResult(60, n, 0, "Phase 1"), ""));
                    BackgroundWrites.Flush();
                });
            }
            case "store":
            {
                var store = new KeyValueStore(dir);
                return (Path.Combine(dir, KeyValueStore.FileName), n => store.SetInt("best", n));
            }
            case "credentials":
            {
                var store = new KeyValueStore(dir);
                store.ProtectKey("token");
                return (Path.Combine(dir, ProtectedStorage.FileName), n => store.SetString("token", "secret" + n));
            }
            case "log":
            {
                var path = Path.Combine(dir, "capsid.log");
                Log.OpenFile(path);
                return (path, n => Log.Info("line " + n));
            }
            case "picture":
            {
                var path = Path.Combine(dir, "shot.png");
                ScreenCapture.Backend = new PictureBackend();
                return (path, n =>
                {
                    ScreenCapture.CaptureScreenshot(path);
                    Loop.Step(1f / 60f);
                });
            }
            default:
            {
                var path = Path.Combine(dir, "events.jsonl");
                return (path, n =>
                {
                    try { DiskWrites.Append(path, System.Text.Encoding.UTF8.GetBytes("{\"n\": " + n + "}\n")); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DiskWrites.Report("The events", path, e, "the event is lost."); }
                });
            }
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_full_disk_leaves_the_last_good_file_whole_and_warns_once_until_a_write_works_again(string name)
    {
        var (file, written, write) = Writer(name);
        write(1);
        var good = written();

        fault = DiskFull(file);
        for (int n = 2; n <= 5; n++) write(n);
        var warning = Assert.Single(warnings);
        Assert.Contains("couldn't be written to " + file + " (No space left on device)", warning);
        Assert.Equal(good, written());
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));

        fault = new UnauthorizedAccessException("read-only");
        write(6);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("(permission denied)", warnings[1]);

        fault = null;
        write(7);
        Assert.NotEqual(good, written());
        fault = DiskFull(file);
        write(8);
        Assert.Equal(3, warnings.Count);
        Log.CloseFile();
    }

    [Fact]
    public void The_store_tells_when_its_last_change_was_not_saved_and_keeps_it_in_memory()
    {
        var store = new KeyValueStore(dir);
        store.SetInt("best", 10);
        Assert.False(store.LastWriteFailed);
        fault = DiskFull("prefs");
        store.SetInt("best", 20);
        Assert.True(store.LastWriteFailed);
        Assert.Equal(20, store.GetInt("best"));
        Assert.Equal(10, new KeyValueStore(dir).GetInt("best"));
        fault = null;
        store.SetInt("best", 30);
        Assert.False(store.LastWriteFailed);
        Assert.Equal(30, new KeyValueStore(dir).GetInt("best"));
        Assert.False(new KeyValueStore().LastWriteFailed);
    }

    [Fact]
    public void A_recording_that_meets_a_full_disk_stops_with_one_warning_and_keeps_what_it_wrote()
    {
        var path = Path.Combine(dir, "mix.wav");
        var wav = new WavWriter(path);
        var block = new float[2 * 512];
        Array.Fill(block, 0.25f);
        wav.Write(block, 2, AudioMixerEngine.DefaultSampleRate);
        fault = DiskFull(path);
        for (int i = 0; i < 10; i++) wav.Write(block, 2, AudioMixerEngine.DefaultSampleRate);
        fault = null;
        wav.Dispose();

        Assert.Equal("Audio recording stopped: No space left on device", Assert.Single(warnings));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44 + block.Length * 2, bytes.Length);
        Assert.Equal(bytes.Length - 44, (int)BitConverter.ToUInt32(bytes, 40));
    }

    [Fact]
    public void Closing_the_log_on_a_full_disk_does_not_throw()
    {
        Log.OpenFile(Path.Combine(dir, "capsid.log"));
        Log.Info("before");
        fault = DiskFull("log");
        Log.Info("after");
        Log.CloseFile();
        Assert.Single(warnings);
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_when_the_store_opens()
    {
        DataFolder.Override(dir);
        var keys = Directory.CreateDirectory(Path.Combine(dir, ProtectedStorage.KeyFolderName)).FullName;
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName + ".tmp"), "{\"entr");
        File.WriteAllText(Path.Combine(dir, "TwitterScreenshot.png.tmp"), "torn");
        File.WriteAllText(Path.Combine(keys, "credentials.key.tmp"), "torn");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
        PlayerPrefs.Open();
        Assert.Equal(["notes.txt"], Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        DataFolder.Override(dir);
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{\"entries\": {\"best\": {\"t\": \"int\", \"v\": 7}}}");
        fault = new UnauthorizedAccessException("read-only");

        Assert.False(DataFolder.Ensure());
        Log.OpenFile(Path.Combine(dir, "capsid.log"));
        PlayerPrefs.Open();
        Assert.Equal(7, PlayerPrefs.GetInt("best"));
        PlayerPrefs.SetInt("best", 8);
        PlayerPrefs.SetString("name", "x");
        DataFolder.Ensure();

        Assert.True(PlayerPrefs.LastWriteFailed);
        Assert.Equal(8, PlayerPrefs.GetInt("best"));
        Assert.Equal("The data folder " + dir + " can't be written (permission denied): settings, best scores and the log last only until the game closes.",
            Assert.Single(warnings));
    }
}
