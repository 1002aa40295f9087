using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Session;
using Capsid.Game.Settings;
using Capsid.Game;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Server;

/// <summary>What a replay file says about itself, read without playing it.</summary>
public sealed record ReplaySummary(string GameVersion, int Seed, int Score, int Seconds, int Speed, DateTime Date);

/// <summary>Reading a submitted replay and playing it again headless, in the game's own simulation.</summary>
public static class ReplayCheck
{
    /// <summary>At most this many bytes a replay's packed body may unpack to: ten minutes of frames and hashes
    /// take well under a megabyte.</summary>
    public const int MaxUnpackedBytes = 4 * 1024 * 1024;

    /// <summary>The largest replay accepted.</summary>
    public const int MaxReplayBytes = 64 * 1024;

    /// <summary>The version this server verifies: replays are filed under the game's major.minor.</summary>
    public static string GameVersion => Capsid.Engine.GameVersion.SaveKey;

    /// <summary>Reads <paramref name="bytes"/> as a replay, with its unpacking bounded; throws
    /// <see cref="ReplayFileException"/> with a readable reason.</summary>
    public static Replay Read(byte[] bytes)
    {
        if (bytes.Length > MaxReplayBytes) throw new ReplayFileException("it is larger than " + MaxReplayBytes / 1024 + " KB");
        return ReplayFile.FromBytes(bytes, MaxUnpackedBytes);
    }

    public static ReplaySummary Summarise(Replay r) =>
        new(r.gameVersion, r.seed, r.finalScore, r.secondHashes.Count, SpeedOf(r), DateTime.SpecifyKind(r.date, DateTimeKind.Utc));

    /// <summary>The game-speed setting the replay was played at (100, 85 or 70), as its settings hold it.</summary>
    public static int SpeedOf(Replay r)
    {
        long speed = 100;
        foreach (var s in r.settings)
            if (s.key == "Config_Access_GameSpeed" && s.kind == KeyValueStore.StoredKind.Int) speed = s.i;
        int best = AccessibilitySettings.GameSpeeds[0];
        foreach (var g in AccessibilitySettings.GameSpeeds) if (Math.Abs(g - speed) < Math.Abs(best - speed)) best = g;
        return best;
    }

    /// <summary>The daily challenge a replay was played on, by the game's own rule (<see cref="DailySeed.DayOf"/>); the
    /// day it was recorded when it bears no day's seed, which its check then refuses.</summary>
    public static string DailyDay(Replay r)
    {
        var ended = DateTime.SpecifyKind(r.date, DateTimeKind.Utc);
        var day = DailySeed.DayOf(r.seed, ended) ?? DateOnly.FromDateTime(ended);
        return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public static string Day(DateTime utc) => DateOnly.FromDateTime(utc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Why a replay cannot count before it is played, or null.</summary>
    public static string? Refusal(Replay r, string board, string? day, DateTime submitted, int maxMinutes)
    {
        if (r.gameVersion != GameVersion) return "recorded with v" + r.gameVersion + "; this server verifies v" + GameVersion;
        // The game records a daily challenge under its own scene name, so a run says which board it was played for.
        bool daily = board == "daily";
        if (r.scene == SceneNames.Tutorial) return "not a normal game (the tutorial)";
        if (daily && r.scene != SceneNames.Daily) return "not a daily challenge run (" + r.scene + ")";
        if (!daily && r.scene == SceneNames.Daily) return "a daily challenge run belongs on its day's board";
        if (!daily && r.scene != SceneNames.Game) return "not a normal game (" + r.scene + ")";
        if (r.IsPractice) return "not a normal game (practice, begun late in the game)";
        if (r.developmentBuild) return "not a normal game (a development build's, whose debug keys change play)";
        if (r.crashed) return "not a normal game (it ended in a crash)";
        if (r.secondHashes.Count > maxMinutes * 60) return "too long (" + r.secondHashes.Count / 60 + " minutes; at most " + maxMinutes + " count)";
        if (board == "daily")
        {
            if (day == null || !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                return "a daily run without its day";
            if (r.seed != DailySeed.For(d)) return "not played on the daily challenge's seed of " + day;
            // A day's run may wait in an offline queue into the next day, not longer; and none comes from the future.
            var submittedDay = DateOnly.FromDateTime(submitted);
            if (d > submittedDay) return "recorded on a day that has not begun (" + day + ")";
            if (d.AddDays(1) < submittedDay) return "the daily challenge of " + day + " is closed";
        }
        return null;
    }

    /// <summary>Plays <paramref name="r"/> from its recorded start to its last frame, headless and as fast as the
    /// machine goes: null when it ends on the recorded score and state, else the reason it doesn't. The engine and the
    /// game are reset before and after (their one reset); this process must play nothing else meanwhile.</summary>
    public static string? Play(Replay r, string dataDir, TimeSpan timeLimit)
    {
        CapsidGame.Reset();
        DataFolder.Override(dataDir);
        ReplayPlayer? player = null;
        try
        {
            CapsidGame.Initialize();
            Loop.Boot(SceneNames.Boot);
            // Nothing the replayed game writes (best scores, records) is kept: the player plays on an in-memory store.
            player = ReplayPlayer.Play(r, backScene: null, immediate: true);
            long deadline = Environment.TickCount64 + (long)timeLimit.TotalMilliseconds;
            for (int i = 0; i < r.frameCount + 5 && !player.Ended; i++)
            {
                try { Loop.Step(1f / 60f); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    return "the game failed at frame " + player.Frame + " of " + r.frameCount + " (" + e.GetType().Name + ")";
                }
                if ((i & 255) == 0 && Environment.TickCount64 > deadline) return "too long to verify (over " + (int)timeLimit.TotalSeconds + " s)";
            }
            if (!player.Ended) return "its frames did not play to the end";
            if (player.Matches) return null;
            int score = SceneManager.Find<ScoreManager>()?.Score ?? 0;
            if (player.FirstDifferentSecond > 0) return "differs from the recorded play at second " + player.FirstDifferentSecond;
            if (score != r.finalScore) return "ends on score " + score + ", not the recorded " + r.finalScore;
            return "ends in another state than the recorded one";
        }
        catch (ReplayFileException e) { return e.Message; }
        finally
        {
            player?.Stop(null);
            CapsidGame.Reset();
        }
    }
}
