using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;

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
    public void Practice_scores_never_push_a_normal_best_game_out_and_the_best_practice_from_each_start_stays()
    {
        var library = ReplayLibrary.InDataFolder();
        var phase2 = new Capsid.Game.Session.PracticeStart(1, 2);
        var boss = new Capsid.Game.Session.PracticeStart(1, 6);
        // The oldest: ten normal best games, then the best practice game from each start, then a weaker one.
        for (int minute = 0; minute < 10; minute++) library.Add(Game(minute, 1000 - minute));
        var practice = new[] { (10, phase2, 90_000), (11, boss, 80_000), (12, phase2, 70_000) };
        foreach (var (minute, start, score) in practice)
        {
            var g = Game(minute, score);
            g.practice = start;
            library.Add(g);
        }
        // Then fifty newer games with low scores fill the latest.
        for (int minute = 13; minute < 63; minute++) library.Add(Game(minute, 1));

        var kept = library.List().Select(e => e.header!).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Reverse(), kept.Where(r => !r.IsPractice && r.finalScore > 1).Select(r => r.seed));
        Assert.Equal([11, 10], kept.Where(r => r.IsPractice).Select(r => r.seed));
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
