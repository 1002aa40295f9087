using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;

namespace Capsid.Game.Online;

/// <summary>The daily challenge: the game on the day's seed (the UTC date through <see cref="DailySeed"/>), played
/// as its own scene so that its replay says it was a daily run. The first run of the day started with online scores
/// on is the one for the board; later runs are practice, kept like any game and sent nowhere.</summary>
public static class DailyChallenge
{
    public static DateOnly Today => DateOnly.FromDateTime(Clock.UtcNow);

    /// <summary>How long today's challenge still runs.</summary>
    public static TimeSpan TimeLeft
    {
        get
        {
            var now = Clock.UtcNow;
            var end = Today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
            return end - now;
        }
    }

    /// <summary>"5 h 12 min left", "42 min left".</summary>
    public static string TimeLeftText()
    {
        var left = TimeLeft;
        int minutes = Math.Max(1, (int)Math.Ceiling(left.TotalMinutes));
        int h = minutes / 60, m = minutes % 60;
        return (h > 0 ? h.ToString(CultureInfo.InvariantCulture) + " h " : "") + m.ToString(CultureInfo.InvariantCulture) + " min left";
    }

    /// <summary>Whether today's run for the board has been started already.</summary>
    public static bool PlayedToday =>
        PrefsManager.HasKey(PrefKey.Online_DailyDay) && PrefsManager.GetString(PrefKey.Online_DailyDay) == LeaderboardClient.Day(Today);

    /// <summary>The seed of the daily run being played, and whether it is the day's run for the board.</summary>
    public static int RunSeed { get; private set; }
    public static bool RunForBoard { get; private set; }

    /// <summary>Joins the scene loads ahead of the recorder, so that the recording starts from the day's seed.</summary>
    public static void Attach() => SceneManager.sceneLoading += OnSceneLoading;

    private static void OnSceneLoading(string name, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || name != SceneNames.Daily || ReplayPlayer.IsPlaying) return;
        RunSeed = DailySeed.For(Today);
        RandomSource.Seed(RunSeed);
        RunForBoard = OnlineScores.Enabled && !PlayedToday;
        if (RunForBoard) PrefsManager.SetString(PrefKey.Online_DailyDay, LeaderboardClient.Day(Today));
    }

    /// <summary>The day <paramref name="r"/> was played for, when it is a daily run on that day's seed (the server's
    /// rule: a run ended just after midnight still counts for the day it began on).</summary>
    public static DateOnly? DayOf(Replay r) =>
        r.scene == SceneNames.Daily ? DailySeed.DayOf(r.seed, DateTime.SpecifyKind(r.date, DateTimeKind.Utc)) : null;

    internal static void Reset()
    {
        RunSeed = 0;
        RunForBoard = false;
    }
}
