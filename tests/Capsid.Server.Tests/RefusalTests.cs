/*
 * Takes a short recorded bot game, changes one thing about it and asks ReplayCheck.Refusal whether
 * it may count for a given board and day; no server is started. The rows of Cases name the change,
 * the theory's switch turns that name into an edit of the replay, and the answer is compared with
 * the row's expected words. The clock is fixed, so the daily rows give the same result whenever
 * the tests run.
 */
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Practice;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Server.Tests;

/// <summary>What keeps a replay off the boards before it is even played, each with its reason.</summary>
public class RefusalTests : ServerTest
{
    /// <summary>
    /// The day literals in Cases are counted from this instant and must move with it: 2027-01-02 is
    /// today, 2027-01-01 is still open, 2026-12-31 is closed and 2027-01-03 has not begun.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 2, 15, 0, 0, DateTimeKind.Utc);
    private static readonly DateOnly Today = DateOnly.FromDateTime(Now);

    public static IEnumerable<object?[]> Cases() => new[]
    {
        // what is changed, board, day, the reason's words (null: it may be played)
        new object?[] { "nothing", "normal", null, null },
        new object?[] { "tutorial", "normal", null, "not a normal game (the tutorial)" },
        new object?[] { "crashed", "normal", null, "ended in a crash" },
        new object?[] { "development", "normal", null, "development build" },
        new object?[] { "version", "normal", null, "recorded with v3.9" },
        new object?[] { "31 minutes", "normal", null, "too long (31 minutes; at most 30 count)" },
        new object?[] { "today's seed", "daily", "2027-01-02", null },
        new object?[] { "yesterday's seed", "daily", "2027-01-01", null },
        new object?[] { "today's seed", "daily", "2027-01-01", "not played on the daily challenge's seed of 2027-01-01" },
        new object?[] { "tomorrow's seed", "daily", "2027-01-03", "a day that has not begun" },
        new object?[] { "seed of two days ago", "daily", "2026-12-31", "the daily challenge of 2026-12-31 is closed" },
        new object?[] { "nothing", "daily", null, "without its day" },
        new object?[] { "practice", "normal", null, "not a normal game (practice" },
        new object?[] { "a normal game's scene", "daily", "2027-01-02", "not a daily challenge run (Game)" },
        new object?[] { "a daily run's scene", "normal", null, "belongs on its day's board" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_replay_is_refused_before_play_with_its_reason(string change, string board, string? day, string? reason)
    {
        var r = ReplayFile.FromBytes(BotReplay(51, 5));
        // Set before the switch, so that the case of a normal game's scene can overwrite it.
        if (board == "daily") r.scene = SceneNames.Daily;
        // "nothing" matches no case and leaves the replay as it stands here.
        switch (change)
        {
            case "practice": r.practice = new PracticeStart(1, 3); break;
            case "a normal game's scene": r.seed = DailySeed.For(Today); r.scene = SceneNames.Game; break;
            case "a daily run's scene": r.scene = SceneNames.Daily; break;
            case "tutorial": r.scene = "Tutorial"; break;
            case "crashed": r.crashed = true; break;
            case "development": r.developmentBuild = true; break;
            case "version": r.gameVersion = "3.9"; break;
            // Stops at 1861 entries, one past 31 * 60 = 1860, which the refusal words as 31
            // minutes against the 30 passed below.
            case "31 minutes": while (r.secondHashes.Count <= 31 * 60) r.secondHashes.Add(0); break;
            case "today's seed": r.seed = DailySeed.For(Today); break;
            case "yesterday's seed": r.seed = DailySeed.For(Today.AddDays(-1)); break;
            case "tomorrow's seed": r.seed = DailySeed.For(Today.AddDays(1)); break;
            case "seed of two days ago": r.seed = DailySeed.For(Today.AddDays(-2)); break;
        }
        var refusal = ReplayCheck.Refusal(r, board, day, Now, maxMinutes: 30);
        // A row holds only a fragment of the reason, so the rest of the wording may change.
        if (reason == null) Assert.Null(refusal);
        else Assert.Contains(reason, refusal);
    }
}
