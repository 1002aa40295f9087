using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Dev;
using Capsid.Game.Replays;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

/// <summary>A game that throws in an update: the host's handler keeps the game up to that frame as a replay marked
/// as crashed, writes a report that names it, and watching the replay reaches the same throw in the same frame.</summary>
public class CrashTests : GameTest
{
    private readonly bool development = Log.IsDevelopmentBuild;

    public CrashTests()
    {
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.Open();
        PrefsManager.SetupKeyNames();
        // The crash key is a development build's.
        Log.IsDevelopmentBuild = true;
    }

    public override void Dispose()
    {
        Log.IsDevelopmentBuild = development;
        base.Dispose();
    }

    /// <summary>A bot game for <paramref name="seconds"/>, then F9; the exception the frame threw.</summary>
    private static Exception PlayThenCrash(int seed, float seconds)
    {
        BotGame.Start(seed);
        Loop.RunSeconds(seconds, BotGame.FrameTime);
        Engine.Input.PressKey(Key.F9);
        return Assert.Throws<DebugCrashException>(() => Loop.Step(BotGame.FrameTime));
    }

    [Fact]
    public void A_throw_in_an_update_leaves_a_report_and_a_crashed_replay_that_ends_in_the_frame_of_the_throw()
    {
        var e = PlayThenCrash(seed: 7, seconds: 3);
        int framesBefore = (int)MathF.Round(3 / BotGame.FrameTime);

        var report = GameCrash.Report(e, "the test's frame loop");

        var entry = Assert.Single(ReplayLibrary.InDataFolder().List());
        var replay = entry.header!;
        Assert.True(replay.crashed);
        Assert.Equal(framesBefore + 1, replay.frameCount);
        Assert.Equal(7, replay.seed);
        Assert.EndsWith(" (crashed)", Capsid.Game.Scenes.ReplaysScene.Describe(replay));
        // A crash is no game over: the records don't count it.
        Assert.Equal(0, RecordsBook.Shared.GamesPlayed);

        Assert.NotNull(report);
        Assert.Equal(DataDir, Path.GetDirectoryName(report));
        Assert.StartsWith(CrashReport.FilePrefix, Path.GetFileName(report));
        var text = File.ReadAllText(report!);
        Assert.StartsWith("Capsid crashed in the test's frame loop\n", text);
        foreach (var line in new[]
                 {
                     "Version: " + Application.version + " (development build)", "Seed: 7", "Frame: " + replay.frameCount,
                     "Replay: " + entry.path, "Scene: Game", "DebugCrashException: F9 was pressed", "at Capsid.Game.Dev.DebugCrashKey.Update()",
                 })
            Assert.Contains(line, text);
        Assert.Matches(@"System: .+, \.NET \d+\.\d+.*, (x64|arm64|x86|arm)", text);
        // The log has the whole report too.
        lock (Logged) Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text == text.TrimEnd('\n'));
    }

    [Fact]
    public void Watching_a_crashed_replay_throws_again_in_its_last_frame_and_stops_there_saying_so()
    {
        PlayThenCrash(seed: 3, seconds: 2);
        GameCrash.Report(new InvalidOperationException(), "the test");
        var replay = ReplayFile.Load(Assert.Single(ReplayLibrary.InDataFolder().List()).path);

        var player = ReplayPlayer.Play(replay, backScene: null, immediate: true);
        Exception? again = null;
        for (int i = 0; i < replay.frameCount + 10 && again == null; i++)
        {
            // The host's catch: any other throw would fail the test here.
            try { Loop.Step(BotGame.FrameTime); }
            catch (Exception x) when (ReplayPlayer.IsRecordedCrash(x)) { again = x; }
        }

        Assert.IsType<DebugCrashException>(again);
        player.CrashRepeated(again!);
        Assert.True(player.Ended && player.CrashReached);
        Assert.Equal(replay.frameCount, player.Frame);
        // Nothing more is stepped: the picture stays on the frame of the throw.
        Assert.Equal(0, ReplayPlayer.HostFrame());
        lock (Logged) Assert.Contains(Logged, l => l.text.StartsWith("Replay ended: score " + replay.finalScore + " after " + replay.frameCount
            + " frames, crashed in that frame as the recording did (DebugCrashException", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_crash_mark_reads_back_beside_the_development_flag(bool development, bool crashed)
    {
        // Both share the byte that held only the development flag (0 or 1): files from before the mark read as they did.
        var r = new Replay
        {
            scene = "Game", gameVersion = Application.version, seed = 9, story = new GameResult(3, 1, 0, "Phase 1"),
            developmentBuild = development, crashed = crashed,
        };
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(r));
        Assert.Equal((development, crashed), (back.developmentBuild, back.crashed));
    }

    [Fact]
    public void A_throw_while_watching_a_game_that_did_not_crash_is_a_crash_of_its_own()
    {
        BotGame.Start(4);
        Loop.RunSeconds(1, BotGame.FrameTime);
        var replay = AppServices.Find<ReplayRecorder>()!.Finish()!;
        ReplayPlayer.Play(replay, backScene: null, immediate: true);
        Loop.RunFrames(replay.frameCount - 1, BotGame.FrameTime);

        Assert.False(ReplayPlayer.IsRecordedCrash(new DebugCrashException()));
    }
}
