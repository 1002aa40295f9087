using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

/// <summary>A game's end, once the first one has run: from the fatal hit (story, analytics, best score, the panel's
/// texts, the hit moment, the allies' deaths, the screenshot's timer) through the death animation's explosion to the
/// replay handed over to the writer, the game's thread allocates nothing, and everything still reaches the disk
/// and the log as before.</summary>
public class GameOverAllocationTests : GameTest
{
    private const int MostFramesToReplay = 5 * 60;

    /// <summary>Plays <paramref name="seconds"/> with the bot, then the hit; the bytes allocated from the hit to the
    /// frame that finishes the replay.</summary>
    private static long PlayThenDie(float seconds)
    {
        var game = SceneManager.Find<GameManager>()!;
        Loop.RunSeconds(seconds, BotGame.FrameTime);
        Assert.True(game.IsPlaying, "the bot died on its own");
        var recorder = AppServices.Find<ReplayRecorder>()!;
        var before = recorder.LastFinished;
        var player = game.Player!.GetComponent<Player>()!;

        long start = GC.GetAllocatedBytesForCurrentThread();
        player.Damage(player.CurrentHp, false);
        for (int i = 0; i < MostFramesToReplay && recorder.LastFinished == before; i++) Loop.Step(BotGame.FrameTime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.True(game.IsGameOver);
        Assert.NotSame(before, recorder.LastFinished);
        return allocated;
    }

    private static void PlayAgain()
    {
        var ended = SceneManager.Find<GameManager>();
        // The bot presses "Play again" once the panel takes input.
        for (int i = 0; i < 20 * 60 && SceneManager.Find<GameManager>() == ended; i++) Loop.Step(BotGame.FrameTime);
        Assert.NotSame(ended, SceneManager.Find<GameManager>());
    }

    [Fact]
    public void The_second_games_end_allocates_nothing_from_the_hit_to_the_saved_replay_and_still_writes_everything()
    {
        BotGame.Start(seed: 6);
        // The first end of the run: first uses of its path.
        PlayThenDie(40);
        PlayAgain();

        long allocated = PlayThenDie(40);

        Assert.Equal(0, allocated);
        BackgroundWrites.Flush();
        var events = File.ReadAllLines(Path.Combine(DataDir, AnalyticsEventTracker.FileName));
        Assert.Equal(2, events.Length);
        var parameters = JsonDocument.Parse(events[1]).RootElement.GetProperty("parameters");
        Assert.Equal(["score", "time_survived", "killed", "converted", "best_chain", "phase", "boss_beaten", "speed"], parameters.EnumerateObject().Select(p => p.Name));
        Assert.Equal(SceneManager.Find<ScoreManager>()!.Score.ToString(), parameters.GetProperty("score").GetString());
        Assert.Equal(SceneManager.Find<GameStory>()!.Killed.ToString(), parameters.GetProperty("killed").GetString());
        var told = Logged.Where(l => l.text.StartsWith("Game over: ", StringComparison.Ordinal)).Select(l => l.text).ToList();
        Assert.Equal(2, told.Count);
        Assert.Matches(@"^Game over: score " + SceneManager.Find<ScoreManager>()!.Score + @", survived \d+\.\d s, killed " + SceneManager.Find<GameStory>()!.Killed
            + ", converted " + SceneManager.Find<GameStory>()!.Converted + ", best chain " + SceneManager.Find<GameStory>()!.BestChain + @", reached loop \d+ phase \d+$", told[1]);
        Assert.Equal(2, RecordsBook.Shared.GamesPlayed);
        Assert.Equal(2, ReplayLibrary.InDataFolder().List().Count(e => e.header != null));
        var last = AppServices.Find<ReplayRecorder>()!.LastFinished!;
        Assert.Equal(GameStory.PhaseForPlayer(SceneManager.Find<GameStory>()!.Reached), last.story.reached);
        Assert.Equal(Path.GetFileName(last.path), RecordsBook.Shared.Versions[Application.version].best.Single(g => g.date == last.date).replayFile);
    }

    [Fact]
    public void An_end_with_five_digit_scores_on_the_panel_allocates_nothing_either()
    {
        BotGame.Start(seed: 6);
        // A best of five digits, then a lower five-digit score: the panel shows both.
        SceneManager.Find<ScoreManager>()!.AddScore(50_000);
        PlayThenDie(40);
        PlayAgain();
        Loop.RunSeconds(1, BotGame.FrameTime);
        SceneManager.Find<ScoreManager>()!.AddScore(12_000);

        long allocated = PlayThenDie(39);

        Assert.Equal(0, allocated);
        var panel = SceneManager.Find<GameManager>()!;
        Assert.Equal(SceneManager.Find<ScoreManager>()!.Score.ToString(), panel.scoreText!.text);
        Assert.StartsWith("5", panel.highScoreText!.text);
        Assert.Equal(5, panel.highScoreText.text.Length);
    }
}
