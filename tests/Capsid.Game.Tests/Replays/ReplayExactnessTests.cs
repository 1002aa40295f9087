using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Replays;

/// <summary>Recorded bot games played back: the same score, frames and state hashes, whatever the frame rate
/// and view size of the recording or of the playback, and whichever devices played (keys, a pad).</summary>
public class ReplayExactnessTests : GameTest
{
    /// <summary>Seconds of play recorded at most per game (a bot game ends earlier when the virus dies).</summary>
    private const int MaxSeconds = 40;

    [Fact]
    public void Twenty_bot_games_of_different_seeds_replay_exactly()
    {
        bool development = Log.IsDevelopmentBuild;
        try { TwentyGames(); }
        finally { Log.IsDevelopmentBuild = development; }
    }

    private void TwentyGames()
    {
        int overs = 0;
        var outcomes = new List<string>();
        int exact = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            // Every fifth game the debug key wears the virus down, so those end in a real game over.
            Log.IsDevelopmentBuild = seed % 5 == 0;
            var replay = RecordBotGame(seed, out var recordedScore);
            if (Time.timeScale == GameManager.GameOverTimeScale) overs++;
            // Half are watched in the same run, as from the game-over panel; half from a fresh start, as from
            // the command line, at another view size.
            bool fresh = seed % 2 == 0;
            if (fresh)
            {
                ResetEngine();
                CapsidGame.Initialize();
                Loop.Boot(SceneNames.Boot);
                Screen.SetSize(seed % 4 == 0 ? 1280 : 360, seed % 4 == 0 ? 720 : 640);
            }
            var replayed = Replayed(ReplayFile.FromBytes(ReplayFile.ToBytes(replay)));
            bool same = replayed.Matches && SceneManager.Find<ScoreManager>()!.Score == recordedScore && replayed.Frame == replay.frameCount;
            if (same) exact++;
            outcomes.Add("seed " + seed + ": recorded " + recordedScore + "/" + replay.frameCount + ", replayed " +
                         SceneManager.Find<ScoreManager>()!.Score + "/" + replayed.Frame + " first difference at " + replayed.FirstDifferentSecond);
            replayed.Stop(null);
            ResetEngine();
        }
        Assert.True(exact == 20, string.Join("\n", outcomes));
        Assert.True(overs >= 4, "game overs: " + overs);
        Assert.Contains(Logged, l => l.text.StartsWith("Replay ended: score ") && l.text.EndsWith(" frames, matches recording"));
    }

    /// <summary>A thumb on a pad beside the bot's keys: the stick swings left and right and the fire button
    /// goes now and then, with a stick that never rests exactly on the grid.</summary>
    private sealed class PadThumb : IEngineSystem
    {
        private int frames;

        public void BeforeFrame()
        {
            frames++;
            Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0.93f * MathF.Sin(frames * 0.037f));
            Engine.Input.SetPadAxis(0, GamepadAxis.LeftY, 0.31f * MathF.Cos(frames * 0.011f));
            Engine.Input.SetPadButton(0, GamepadButton.RightFaceDown, frames % 150 < 2);
        }
    }

    /// <summary>A bot game at a frame rate of its own: steady 60, 144 or 30 per second, or a jittery 60.</summary>
    private Replay RecordBotGame(int seed, out int score)
    {
        Assert.True(DataFolder.Path == DataDir, "seed " + seed + " would save into " + DataFolder.Path);
        BotGame.Start(seed);
        if (Log.IsDevelopmentBuild) Loop.AddSystem(new DamageTapper());
        if (seed % 3 == 1) Loop.AddSystem(new PadThumb());
        var recorder = AppServices.Find<ReplayRecorder>()!;
        var clock = new Random(seed);
        float steady = (seed % 4) switch { 0 => 1f / 60f, 1 => 1f / 144f, 2 => 1f / 30f, _ => 0 };
        Replay? done = null;
        recorder.Finished += r => done = r;
        float played = 0;
        while (done == null && played < MaxSeconds)
        {
            float dt = steady > 0 ? steady : 1f / 60f + (float)(clock.NextDouble() - 0.5) * 0.004f;
            Loop.Step(dt);
            played += dt;
        }
        done ??= recorder.Finish();
        score = done!.finalScore;
        return done;
    }

    /// <summary>Plays back as the window does: a frame, then the draw pass at the window's own size.</summary>
    private static ReplayPlayer Replayed(Replay replay)
    {
        var player = ReplayPlayer.Play(replay, backScene: null, immediate: true);
        var drawn = new DrawList();
        for (int i = 0; i < replay.frameCount + 5 && !player.Ended; i++)
        {
            Loop.Step(1f / 60f);
            RenderPass.Collect(drawn);
        }
        return player;
    }
}
