using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;

namespace Capsid.Game.Tests.Replays;

/// <summary>The replays folder keeps the last fifty games and the ten best, and never touches a file it cannot read.</summary>
public class ReplayLibraryTests : GameTest
{
    private static Replay Game(int minute, int score) => new()
    {
        scene = "Game", gameVersion = Application.version, seed = minute, finalScore = score,
        date = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute), story = new GameResult(60, 1, 0, "Phase 1"),
    };

    [Fact]
    public void Seventy_games_leave_the_fifty_latest_files_and_the_ten_best_counting_an_unreadable_one_that_is_left_alone()
    {
        var library = ReplayLibrary.InDataFolder();
        Directory.CreateDirectory(library.Folder);
        var foreign = Path.Combine(library.Folder, "notes" + ReplayFile.Extension);
        File.WriteAllText(foreign, "not a replay");
        // The best games are the oldest ones here, so the two rules keep different files.
        for (int minute = 0; minute < 70; minute++) library.Add(Game(minute, minute < 12 ? 10_000 - minute : minute));

        var kept = library.List();
        var readable = kept.Where(e => e.header != null).Select(e => e.header!).ToList();
        // The foreign file is the newest file of the folder: it takes one of the fifty places of the latest.
        Assert.Equal(59, readable.Count);
        Assert.Equal(Enumerable.Range(21, 49).Reverse(), readable.Take(49).Select(r => r.seed));
        Assert.Equal(Enumerable.Range(0, 10).Reverse(), readable.Skip(49).Select(r => r.seed));
        var bad = Assert.Single(kept, e => e.header == null);
        Assert.Equal(foreign, bad.path);
        Assert.Equal("it is not a Capsid replay", bad.error);
        Assert.Equal("not a replay", File.ReadAllText(foreign));
        Assert.Empty(Directory.GetFiles(library.Folder, "*.tmp"));
    }

    [Fact]
    public void Two_games_ending_in_the_same_second_keep_both_replays()
    {
        var library = ReplayLibrary.InDataFolder();
        library.Add(Game(1, 100));
        library.Add(Game(1, 100));
        Assert.Equal(2, library.List().Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_loses_only_the_replay_with_a_warning()
    {
        Directory.CreateDirectory(DataDir);
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(DataDir, ReplayLibrary.FolderName), "in the way");
        var library = ReplayLibrary.InDataFolder();
        library.Add(Game(1, 100));
        library.Flush();
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith("The replay couldn't be written to"));
    }
}
