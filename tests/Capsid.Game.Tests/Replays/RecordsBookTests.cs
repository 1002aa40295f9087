using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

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

    public static TheoryData<string> Damaged => new() { "{ not json", "{\"format\": 2, \"versions\": {}}", "{\"format\": 1, \"versions\": []}", "[]", "" };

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

    private const string GoodGame =
        "{\"date\": \"2026-12-01T10:00:00.0000000Z\", \"score\": 500, \"time\": 61.5, \"killed\": 40, \"converted\": 2, \"reached\": \"Phase 3\", \"replay\": \"r1.capsidreplay\"}";

    private static string Game(string field, string value)
    {
        var fields = new Dictionary<string, string>
        {
            ["date"] = "\"2026-12-02T10:00:00Z\"", ["score"] = "700", ["time"] = "30", ["killed"] = "5", ["converted"] = "1",
            ["reached"] = "\"Boss\"", ["replay"] = "\"r2.capsidreplay\"",
        };
        if (value.Length == 0) fields.Remove(field);
        else fields[field] = value;
        return "{" + string.Join(", ", fields.Select(kv => "\"" + kv.Key + "\": " + kv.Value)) + "}";
    }

    private static string Book(string versions) => "{\"format\": 1, \"versions\": {" + versions + "}}";

    private static string Version(string name, string best, string played = "3", string seconds = "200") =>
        "\"" + name + "\": {\"played\": " + played + ", \"seconds\": " + seconds + ", \"best\": [" + best + "]}";

    [Fact]
    public void The_best_chain_is_kept_and_a_game_recorded_before_it_was_kept_reads_as_none()
    {
        Write(Book(Version("4.0", GoodGame)));
        var book = new RecordsBook(DataDir);
        Assert.Equal(new GameResult(61.5f, 40, 2, "Phase 3", 0), Assert.Single(book.Versions["4.0"].best).story);

        var chained = Record(3, 800) with { story = new GameResult(90, 80, 2, "Phase 4", 57) };
        book.Add("4.0", chained);
        BackgroundWrites.Flush();
        var again = new RecordsBook(DataDir);
        Assert.Equal([57, 0], again.Versions["4.0"].best.Select(g => g.story.bestChain));
        Assert.Empty(Warnings());
    }

    private void Write(string text)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, RecordsBook.FileName), text);
    }

    private string[] Warnings() => Logged.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray();

    [Theory]
    // the field of a best game, its damaged value ("" leaves it out)
    [InlineData("date", "null")]
    [InlineData("date", "")]
    [InlineData("date", "\"yesterday\"")]
    [InlineData("date", "12")]
    [InlineData("score", "-1")]
    [InlineData("score", "1e39")]
    [InlineData("score", "\"700\"")]
    [InlineData("time", "1e39")]
    [InlineData("time", "1e309")]
    [InlineData("time", "-2")]
    [InlineData("killed", "-3")]
    [InlineData("converted", "4294967296")]
    [InlineData("reached", "null")]
    [InlineData("reached", "\"\\ud800\"")]
    [InlineData("reached", "LONG")]
    [InlineData("replay", "LONG")]
    [InlineData("replay", "7")]
    [InlineData("killed", "DEEP")]
    [InlineData("bestChain", "-1")]
    [InlineData("bestChain", "\"12\"")]
    [InlineData("bestChain", "null")]
    public void A_best_game_with_a_value_out_of_range_is_dropped_and_the_rest_of_the_book_kept(string field, string value)
    {
        if (value == "LONG") value = "\"" + new string('x', field == "reached" ? 5 << 20 : 300) + "\"";
        if (value == "DEEP") value = new string('[', 200_000) + new string(']', 200_000);
        var text = Book(Version("4.0", GoodGame + ", " + Game(field, value)) + ", " + Version("3.0", GoodGame, "1", "50"));
        Write(text);

        var book = new RecordsBook(DataDir);

        var kept = Assert.Single(book.Versions["4.0"].best);
        Assert.Equal((500, 61.5f, "Phase 3", "r1.capsidreplay"), (kept.score, kept.story.timeSurvived, kept.story.reached, kept.replayFile));
        Assert.Equal((3, 200.0), (book.Versions["4.0"].played, book.Versions["4.0"].seconds));
        Assert.Single(book.Versions["3.0"].best);
        Assert.Contains("dropped: 1 of the 2 best games of version 4.0;", Assert.Single(Warnings()));
        var aside = Assert.Single(Directory.GetFiles(DataDir, RecordsBook.FileName + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // Later games are saved, and the cleaned book opens without a word.
        book.Add("4.0", Record(5, 900));
        BackgroundWrites.Flush();
        var again = new RecordsBook(DataDir);
        Assert.Equal(new[] { 900, 500 }, again.Versions["4.0"].best.Select(g => g.score));
        Assert.Single(Warnings());
    }

    [Theory]
    [InlineData("-1", "0")]
    [InlineData("1e12", "0")]
    [InlineData("2", "1e309")]
    [InlineData("2", "-5")]
    [InlineData("2", "\"many\"")]
    public void A_version_whose_totals_are_out_of_range_is_dropped_alone(string played, string seconds)
    {
        Write(Book(Version("4.0", GoodGame, played, seconds) + ", " + Version("3.0", GoodGame, "1", "50")));

        var book = new RecordsBook(DataDir);

        Assert.False(book.Versions.ContainsKey("4.0"));
        Assert.Equal((1, 50.0), (book.GamesPlayed, book.SecondsPlayed));
        Assert.Contains("dropped: version 4.0;", Assert.Single(Warnings()));
        book.Add("4.0", Record(5, 900));
        BackgroundWrites.Flush();
        Assert.Equal(2, new RecordsBook(DataDir).GamesPlayed);
    }

    [Fact]
    public void Thousands_of_best_games_are_cut_to_the_ten_best()
    {
        var games = Enumerable.Range(0, 5000).Select(i => Game("score", (i * 7919 % 5000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Write(Book(Version("4.0", string.Join(", ", games), "5000", "9000")));

        var book = new RecordsBook(DataDir);

        Assert.Equal(Enumerable.Range(4990, 10).Reverse(), book.Versions["4.0"].best.Select(g => g.score));
        Assert.Equal(5000, book.GamesPlayed);
        Assert.Contains("4990 best games of version 4.0 beyond the 10 kept", Assert.Single(Warnings()));
        Assert.Equal(10, new RecordsBook(DataDir).Versions["4.0"].best.Count);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "// kept by hand\n")]
    public void A_byte_order_mark_or_a_comment_reads_like_any_other_book(bool bom, string comment)
    {
        var text = comment + Book(Version("4.0", GoodGame + ",") + ",");
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(Path.Combine(DataDir, RecordsBook.FileName),
            [.. bom ? new byte[] { 0xEF, 0xBB, 0xBF } : [], .. System.Text.Encoding.UTF8.GetBytes(text)]);

        var book = new RecordsBook(DataDir);

        Assert.Equal(500, Assert.Single(book.Versions["4.0"].best).score);
        Assert.Empty(Warnings());
        Assert.Empty(Directory.GetFiles(DataDir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void A_FIFO_or_device_as_the_book_is_neither_read_nor_replaced(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, RecordsBook.FileName);
        if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        else File.CreateSymbolicLink(path, what);

        var book = new RecordsBook(DataDir);
        Assert.Equal(0, book.GamesPlayed);
        Assert.Contains("starting a fresh book", Assert.Single(Warnings()));
        book.Add("4.0", Record(1, 10));
        book.Add("4.0", Record(2, 20));
        BackgroundWrites.Flush();
        Assert.Equal(2, book.GamesPlayed);
        Assert.Single(Warnings());
        Assert.Equal(FileKind.Other, FileKinds.Of(path));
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

    [Fact]
    public void Opening_the_book_waits_for_a_records_save_under_way_but_not_for_other_writes()
    {
        using var otherWrite = new ManualResetEventSlim();
        // Another save (a replay) holds the writer; were the book to wait for it, it would give up after a while.
        BackgroundWrites.Queue(() => otherWrite.Wait(TimeSpan.FromSeconds(20)));

        var book = new RecordsBook(DataDir);
        Assert.True(BackgroundWrites.Busy, "the book waited for a write that isn't its own");
        book.Add("4.0", Record(1, 300));
        otherWrite.Set();

        // Its own save still queued behind: a new reader waits for it and sees the game.
        Assert.Equal(1, new RecordsBook(DataDir).GamesPlayed);
    }

    [Fact]
    public void The_furthest_place_and_the_best_practice_game_from_each_start_are_kept_apart_from_the_best_games()
    {
        var book = new RecordsBook(DataDir);
        var phase3 = new Capsid.Game.Session.PracticeStart(1, 3);
        var boss = new Capsid.Game.Session.PracticeStart(1, 6);
        Assert.Null(book.Furthest("4.1"));
        Assert.True(book.Reach("4.1", phase3));
        Assert.False(book.Reach("4.1", new Capsid.Game.Session.PracticeStart(1, 2)));
        Assert.True(book.Reach("4.1", boss));
        book.Add("4.1", Record(1, 100));
        book.AddPractice("4.1", phase3, Record(2, 400, seconds: 20));
        book.AddPractice("4.1", phase3, Record(3, 300, seconds: 30));
        book.AddPractice("4.1", boss, Record(4, 900, seconds: 40));
        BackgroundWrites.Flush();

        var again = new RecordsBook(DataDir);
        Assert.Equal(boss, again.Furthest("4.1"));
        var v = again.Versions["4.1"];
        Assert.Equal(new[] { 100 }, v.best.Select(g => g.score));
        Assert.Equal((1, 100.0), (v.played, v.seconds));
        Assert.Equal((3, 90.0), (v.practice.played, v.practice.seconds));
        Assert.Equal((400, 900), (again.PracticeBest("4.1", phase3), again.PracticeBest("4.1", boss)));
        Assert.Equal(0, again.PracticeBest("4.1", new Capsid.Game.Session.PracticeStart(1, 1)));
        Assert.Equal(1, again.GamesPlayed);
        Assert.Empty(Warnings());
    }

    [Theory]
    // a hand-edited furthest place or practice entry, and what the warning names
    [InlineData("\"furthest\": \"9-99\"", "the furthest phase of version 4.1")]
    [InlineData("\"furthest\": 3", "the furthest phase of version 4.1")]
    [InlineData("\"practice\": {\"played\": -1, \"seconds\": 0, \"best\": {}}", "the practice games of version 4.1")]
    [InlineData("\"practice\": {\"played\": 1, \"seconds\": 5, \"best\": {\"nowhere\": GOOD}}", "1 of the 1 best practice games of version 4.1")]
    [InlineData("\"practice\": {\"played\": 1, \"seconds\": 5, \"best\": {\"1-2\": {\"score\": 3}}}", "1 of the 1 best practice games of version 4.1")]
    public void A_bad_furthest_place_or_practice_game_is_dropped_alone(string entry, string named)
    {
        var version = "\"4.1\": {\"played\": 3, \"seconds\": 200, \"best\": [" + GoodGame + "], " + entry.Replace("GOOD", GoodGame) + "}";
        Write(Book(version));

        var book = new RecordsBook(DataDir);

        var v = book.Versions["4.1"];
        Assert.Equal(500, Assert.Single(v.best).score);
        Assert.Null(book.Furthest("4.1"));
        Assert.Empty(v.practice.best);
        Assert.Contains("dropped: " + named + ";", Assert.Single(Warnings()));
    }
}
