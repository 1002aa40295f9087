using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

/// <summary>A game over's replay, record, analytics line and best score reach the disk in that order, and the panel
/// says "NEW RECORD!" only once they are there: a game killed at any moment leaves files that agree.</summary>
public class GameOverDurabilityTests : GameTest
{
    public GameOverDurabilityTests()
    {
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.Open();
        PrefsManager.SetupKeyNames();
    }

    /// <summary>What a kill at this moment would leave: the best score in prefs.json, the records' best, whether
    /// every record's replay file exists, and whether the analytics lines are no more than the games recorded.</summary>
    private (int best, int recordsBest, bool replaysThere, bool eventsRecorded) OnDisk()
    {
        int best = 0;
        var prefs = Path.Combine(DataDir, "prefs.json");
        if (File.Exists(prefs))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            if (doc.RootElement.GetProperty("entries").TryGetProperty(PrefsManager.GetPrefSaveName(PrefKey.BestScore4), out var e))
                best = e.GetProperty("v").GetInt32();
        }
        int recordsBest = 0, played = 0;
        bool replaysThere = true;
        var records = Path.Combine(DataDir, RecordsBook.FileName);
        if (File.Exists(records))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(records));
            foreach (var version in doc.RootElement.GetProperty("versions").EnumerateObject())
            {
                played += version.Value.GetProperty("played").GetInt32();
                foreach (var game in version.Value.GetProperty("best").EnumerateArray())
                {
                    recordsBest = Math.Max(recordsBest, game.GetProperty("score").GetInt32());
                    replaysThere &= File.Exists(Path.Combine(DataDir, ReplayLibrary.FolderName, game.GetProperty("replay").GetString()!));
                }
            }
        }
        var analytics = Path.Combine(DataDir, AnalyticsEventTracker.FileName);
        int events = File.Exists(analytics) ? File.ReadAllLines(analytics).Length : 0;
        return (best, recordsBest, replaysThere, events <= played);
    }

    private readonly List<string> writes = new();
    private readonly List<string> disagreements = new();

    /// <summary>A bot game with a new best, every write from here on watched: each is a moment a kill could come,
    /// and what is on disk then must agree.</summary>
    private GameManager NewBestThenWatchWrites()
    {
        BotGame.Start(seed: 6);
        Loop.RunSeconds(5, BotGame.FrameTime);
        SceneManager.Find<ScoreManager>()!.AddScore(500);
        DiskWrites.Fault = path =>
        {
            var name = Path.GetFileName(path);
            var (best, recordsBest, replaysThere, eventsRecorded) = OnDisk();
            lock (writes)
            {
                writes.Add(name.EndsWith(ReplayFile.Extension, StringComparison.Ordinal) ? "replay" : name);
                if (best > recordsBest || !replaysThere || !eventsRecorded)
                    disagreements.Add("before " + name + ": best " + best + ", records' best " + recordsBest + ", replays there " + replaysThere + ", events recorded " + eventsRecorded);
            }
            return null;
        };
        return SceneManager.Find<GameManager>()!;
    }

    [Fact]
    public void Before_every_write_of_a_game_over_the_disk_agrees_and_the_new_record_shows_once_they_are_all_written()
    {
        var game = NewBestThenWatchWrites();
        var player = game.Player!.GetComponent<Player>()!;
        player.Damage(player.CurrentHp, false);
        var label = game.newRecordText!.GetComponent<Text>()!;
        int score = SceneManager.Find<ScoreManager>()!.Score;
        bool shown = false;
        // Frames at a pace the writer can keep up with, as in the window.
        for (var until = DateTime.UtcNow.AddSeconds(20); !shown && DateTime.UtcNow < until; Thread.Sleep(1))
        {
            Loop.Step(BotGame.FrameTime);
            shown = game.newRecordText.activeSelf && label.enabled;
            if (shown) Assert.Equal((score, score, true, true), OnDisk());
        }
        Assert.True(shown, "the panel never said NEW RECORD!");
        // The tail's longer replay goes over the same file, the records are not written again.
        for (int i = 0; i < 3 * 60 && AppServices.Find<ReplayRecorder>()!.IsRecording; i++) Loop.Step(BotGame.FrameTime);
        BackgroundWrites.Flush();
        DiskWrites.Fault = null;

        lock (writes)
        {
            Assert.Empty(disagreements);
            Assert.Equal(["replay", RecordsBook.FileName, AnalyticsEventTracker.FileName, "prefs.json", "replay"], writes);
        }
        var replay = Assert.Single(ReplayLibrary.InDataFolder().List()).header!;
        Assert.Equal(score, replay.finalScore);
        Assert.Equal(Path.GetFileName(replay.path), RecordsBook.Shared.Versions[Application.version].best.Single().replayFile);
        Assert.Equal(score, PrefsManager.GetInt(PrefKey.BestScore4));
    }

    [Fact]
    public void A_game_left_in_the_frame_after_its_game_over_still_writes_its_best_after_its_record()
    {
        var game = NewBestThenWatchWrites();
        var player = game.Player!.GetComponent<Player>()!;
        player.Damage(player.CurrentHp, false);
        int score = SceneManager.Find<ScoreManager>()!.Score;
        Loop.Step(BotGame.FrameTime);
        // Set at once for the menu, on disk only after the game's replay and record.
        Assert.Equal(score, PrefsManager.GetInt(PrefKey.BestScore4));
        SceneManager.LoadScene(Capsid.Game.Core.SceneNames.Menu);
        Loop.RunFrames(2, BotGame.FrameTime);
        BackgroundWrites.Flush();
        DiskWrites.Fault = null;

        Assert.Equal((score, score, true, true), OnDisk());
        lock (writes)
        {
            Assert.Empty(disagreements);
            Assert.Equal(["replay", RecordsBook.FileName, AnalyticsEventTracker.FileName], writes.Take(3));
            Assert.Contains("prefs.json", writes.Skip(3));
        }
    }

    [Fact]
    public void Temporary_files_a_killed_save_left_in_the_replays_folder_are_removed_and_the_replays_kept()
    {
        var folder = Path.Combine(DataDir, ReplayLibrary.FolderName);
        Directory.CreateDirectory(folder);
        var kept = Path.Combine(folder, "20270101-120000-game-5" + ReplayFile.Extension);
        File.WriteAllText(kept, "x");
        File.WriteAllText(kept + DiskWrites.TemporarySuffix, "half");
        File.WriteAllText(Path.Combine(folder, "other" + DiskWrites.TemporarySuffix), "");

        new ReplayLibrary(folder).RemoveLeftoverTemporaryFiles();

        Assert.Equal([kept], Directory.GetFiles(folder));
    }
}
