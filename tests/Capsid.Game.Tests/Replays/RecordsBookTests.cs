using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Replays;

/// <summary>The records: the ten best games per version with their story, totals over everything, kept on disk,
/// and a damaged file set aside rather than lost.</summary>
public class RecordsBookTests : GameTest
{
    private static GameRecord Record(int day, int score, float seconds = 100) =>
        new(new DateTime(2026, 12, day, 10, 0, 0, DateTimeKind.Utc), score, new GameResult(seconds, score / 10, 2, score > 500 ? "Boss" : "Phase 3"), "r" + day + ".capsidreplay");

    [Fact]
    public void Twelve_games_keep_the_ten_best_in_order_and_count_all_of_them()
    {
        var book = new RecordsBook(DataDir);
        int[] scores = { 300, 120, 900, 300, 50, 700, 10, 640, 80, 410, 220, 1000 };
        for (int i = 0; i < scores.Length; i++) book.Add("4.0", Record(i + 1, scores[i], seconds: 10 * (i + 1)));
        book.Add("3.0", Record(20, 5000));

        var best = book.Versions["4.0"].best;
        Assert.Equal(new[] { 1000, 900, 700, 640, 410, 300, 300, 220, 120, 80 }, best.Select(g => g.score));
        // Equal scores: the earlier game first.
        Assert.Equal(new[] { 1, 4 }, best.Where(g => g.score == 300).Select(g => g.date.Day));
        Assert.Equal(12, book.Versions["4.0"].played);
        Assert.Equal(13, book.GamesPlayed);
        Assert.Equal(10 * 78 + 100, book.SecondsPlayed, 3);

        var again = new RecordsBook(DataDir);
        Assert.Equal(best, again.Versions["4.0"].best);
        Assert.Equal(book.SecondsPlayed, again.SecondsPlayed, 3);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    public static TheoryData<string> Damaged => new() { "{ not json", "{\"format\": 2, \"versions\": {}}", "{\"format\": 1, \"versions\": {\"4.0\": {\"played\": -1, \"seconds\": 0, \"best\": []}}}", "" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_a_fresh_book_goes_on(string content)
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, RecordsBook.FileName);
        File.WriteAllText(path, content);

        var book = new RecordsBook(DataDir);

        Assert.Equal(0, book.GamesPlayed);
        var aside = Assert.Single(Directory.GetFiles(DataDir, RecordsBook.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith("The records couldn't be read"));
        book.Add("4.0", Record(1, 10));
        Assert.Equal(1, new RecordsBook(DataDir).GamesPlayed);
    }

    [Fact]
    public void The_game_does_not_wait_for_a_slow_disk_and_quitting_still_writes_the_last_record_whole()
    {
        var book = new RecordsBook(DataDir);
        var path = book.FilePath!;
        using var slowDisk = new ManualResetEventSlim();
        BackgroundWrites.Queue(() => slowDisk.Wait());

        book.Add("4.0", Record(1, 300));
        book.Add("4.0", Record(2, 700));
        Assert.False(File.Exists(path), "the saves wait behind the slow write, the game doesn't");
        Assert.True(BackgroundWrites.Busy);

        slowDisk.Set();
        // What quitting does before the process ends.
        BackgroundWrites.Flush();
        Assert.Equal(new[] { 700, 300 }, new RecordsBook(DataDir).Versions["4.0"].best.Select(g => g.score));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    [Fact]
    public void A_full_disk_keeps_the_records_written_before_and_warns()
    {
        var book = new RecordsBook(DataDir);
        book.Add("4.0", Record(1, 300));
        BackgroundWrites.Flush();
        var before = File.ReadAllText(book.FilePath!);

        DiskWrites.Fault = p => p.StartsWith(DataDir, StringComparison.Ordinal) ? new IOException("No space left on device") : null;
        book.Add("4.0", Record(2, 700));
        BackgroundWrites.Flush();

        Assert.Equal(before, File.ReadAllText(book.FilePath!));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith("The records couldn't be written"));
    }
}
