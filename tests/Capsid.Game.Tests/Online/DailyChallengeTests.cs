/*
 * Plays and checks the daily challenge from the scene load to the server's board, with a test
 * clock that decides which day it is. Loading the Daily scene seeds the random source for that day
 * and settles whether the run is for the board; a finished board run is posted as a replay and
 * filed under the day its seed belongs to. Other tests feed made-up runs and times straight to the
 * day rule and to the time-left text.
 */
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Online;

/// <summary>The daily challenge: the day's seed from the clock seam, a replay that says it was a daily run, one run
/// a day for the board and the rest practice, and the time left in the day on the menu.</summary>
public class DailyChallengeTests : OnlineTest
{
    private static readonly DateOnly Day = DateOnly.FromDateTime(Noon);

    [Fact]
    public void A_daily_run_plays_the_days_seed_goes_to_the_days_board_and_replays_the_same()
    {
        var online = StartOnline();
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Assert.Equal(DailySeed.For(Day), RandomSource.CurrentSeed);
        Loop.RunSeconds(2, BotGame.FrameTime);
        var player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;
        // Damage equal to all remaining health ends the run, which leads to its being sent;
        // RunUntil then waits for the verdict.
        player.Damage(player.CurrentHp, false);
        RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal), "the verdict");

        Assert.Equal("Verified: #1 today", online.StatusText);
        var post = Assert.Single(server.Submissions);
        Assert.Equal("daily", post.Headers["Capsid-Board"]);
        var sent = ReplayFile.FromBytes(post.Body);
        Assert.Equal((SceneNames.Daily, DailySeed.For(Day), 0L), (sent.scene, sent.seed, sent.randomDraws));
        Assert.Equal("2027-01-02", server.Runs.Single().day);
        Assert.True(DailyChallenge.PlayedToday);

    }

    [Fact]
    public void A_daily_run_replays_exactly_as_any_game_does()
    {
        StartOnline();
        var bot = new SteeringBot { playAgain = false };
        Loop.AddSystem(bot);
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Loop.RunSeconds(3, BotGame.FrameTime);
        var recorded = AppServices.Find<ReplayRecorder>()!.Finish()!;

        // The recording passes through its byte form first, so the check covers what the file
        // keeps as well as the playback.
        var replay = ReplayPlayer.Play(ReplayFile.FromBytes(ReplayFile.ToBytes(recorded)), backScene: null, immediate: true);
        // The bound of five frames past the recording keeps a replay that never ends from hanging
        // the test.
        for (int i = 0; i < recorded.frameCount + 5 && !replay.Ended; i++) Loop.Step(1f / 60f);
        Assert.True(replay.Matches);
        Assert.Equal(SceneNames.Daily, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void Later_runs_of_the_day_are_practice_and_the_next_day_has_its_own_run_for_the_board()
    {
        var online = StartOnline();
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Assert.True(DailyChallenge.RunForBoard);
        // Loading the scene is what uses up the day's run, so a second load is practice even
        // though the first run was never finished; both play the same seed.
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Assert.False(DailyChallenge.RunForBoard);
        Assert.Equal(DailySeed.For(Day), RandomSource.CurrentSeed);
        online.OnGameFinished(Synthetic(800, SceneNames.Daily, DailyChallenge.RunSeed));
        Loop.RunSeconds(0.3f);
        // Pending writes are flushed before the queue is inspected; otherwise a file still being
        // written could be missed and the check would pass wrongly.
        BackgroundWrites.Flush();
        Assert.Equal("Daily practice: not sent", online.StatusText);
        Assert.Empty(server.Submissions);
        Assert.Empty(QueueFiles());

        clock.Now = Noon.AddDays(1);
        Assert.False(DailyChallenge.PlayedToday);
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Assert.True(DailyChallenge.RunForBoard);
        Assert.Equal(DailySeed.For(Day.AddDays(1)), RandomSource.CurrentSeed);
    }

    [Fact]
    public void A_run_started_with_online_scores_off_is_practice_and_leaves_the_days_run_for_the_board()
    {
        StartOnline();
        // With online scores off, starting a run doesn't mark the day as played, so a later run
        // can still go to the board.
        PrefsManager.SetBool(PrefKey.Online_Enabled, false);
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Assert.False(DailyChallenge.RunForBoard);
        Assert.False(DailyChallenge.PlayedToday);
    }

    [Fact]
    public void A_run_begun_at_23_58_and_ended_after_midnight_goes_to_the_board_of_the_day_it_began()
    {
        var online = StartOnline();
        clock.Now = Noon.Date.AddHours(23).AddMinutes(58);
        SceneManager.LoadSceneImmediate(SceneNames.Daily);
        Loop.RunSeconds(2, BotGame.FrameTime);
        clock.Now = Noon.Date.AddDays(1).AddMinutes(3);
        var player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;
        player.Damage(player.CurrentHp, false);
        RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal), "the verdict");

        var post = Assert.Single(server.Submissions);
        Assert.Equal("daily", post.Headers["Capsid-Board"]);
        var sent = ReplayFile.FromBytes(post.Body);
        // The replay is dated when the run ends, 00:03 the next day, but its seed is still that of
        // the starting day, and the seed decides the board's day.
        Assert.Equal((DailySeed.For(Day), Noon.Date.AddDays(1).AddMinutes(3)), (sent.seed, sent.date));
        Assert.Equal("2027-01-02", server.Runs.Single().day);
        Assert.Equal("Verified: #1 today", online.StatusText);
    }

    /// <summary>
    /// A run counts if it ends on its seed's day or the day after. The seed of the 2nd is accepted
    /// at 23:59 on the 3rd and refused at 00:01 on the 4th; a seed from the day ahead is refused
    /// too.
    /// </summary>
    public static TheoryData<string, string, string?> Days() => new()
    {
        // seed of, ended at, the day it counts for
        { "2027-01-02", "2027-01-02T12:00", "2027-01-02" },
        { "2027-01-02", "2027-01-02T23:59", "2027-01-02" },
        { "2027-01-02", "2027-01-03T00:03", "2027-01-02" },
        { "2027-01-02", "2027-01-03T23:59", "2027-01-02" },
        { "2027-01-02", "2027-01-04T00:01", null },
        { "2027-01-03", "2027-01-02T23:59", null },
        { "none", "2027-01-02T12:00", null },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_daily_run_counts_for_the_day_its_seed_belongs_to(string seedOf, string ended, string? day)
    {
        int seed = seedOf == "none" ? 12345 : DailySeed.For(DateOnly.Parse(seedOf, System.Globalization.CultureInfo.InvariantCulture));
        // The strings carry no zone, so the parsed time has an unspecified kind; SpecifyKind marks
        // it as UTC without shifting the hour.
        var end = DateTime.SpecifyKind(DateTime.Parse(ended, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var got = DailySeed.DayOf(seed, end);
        Assert.Equal(day, got?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // The game's check of a finished run and the server's filing of it are this one rule.
        var r = Synthetic(100, SceneNames.Daily, seed, end);
        Assert.Equal(got, DailyChallenge.DayOf(r));
    }

    /// <summary>
    /// The numbers are hours since midnight UTC. At 23.5 the hours part is dropped, and at 23.9999
    /// the 0.36 seconds left are rounded up to a minute.
    /// </summary>
    public static TheoryData<double, string> Left() => new()
    {
        { 12, "12 h 0 min left" },
        { 0, "24 h 0 min left" },
        { 23.5, "30 min left" },
        // The last seconds still show a minute, never "0 min".
        { 23.9999, "1 min left" },
    };

    [Theory]
    [MemberData(nameof(Left))]
    public void The_time_left_is_counted_to_the_end_of_the_UTC_day(double hour, string text)
    {
        clock.Now = Noon.Date.AddHours(hour);
        Assert.Equal(text, DailyChallenge.TimeLeftText());
    }

    [Fact]
    public void The_menu_button_shows_the_time_left_and_says_practice_once_the_days_run_is_used()
    {
        StartOnline();
        Loop.RunFrames(2);
        var label = GameObject.Find("Daily")!.GetComponentInChildren<Text>()!;
        Assert.Equal("Daily challenge\n12 h 0 min left", label.text);
        clock.Now = Noon.AddMinutes(30);
        Loop.RunFrames(2);
        Assert.Equal("Daily challenge\n11 h 30 min left", label.text);

        // Storing today's date under this key is enough to make the day's run count as used: the
        // label turns to practice while the time left stays the same.
        PrefsManager.SetString(PrefKey.Online_DailyDay, "2027-01-02");
        Loop.RunFrames(2);
        Assert.Equal("Daily practice\n11 h 30 min left", label.text);
    }
}
