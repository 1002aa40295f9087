using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

/// <summary>Every replay ends with its verdict line, also one whose game goes astray into another scene; the
/// watcher then goes back where they came from, and one from the command line quits after its verdict.</summary>
public class ReplayVerdictTests : GameTest
{
    /// <summary>Three seconds of a bot game, saved and read back.</summary>
    private static Replay Recorded()
    {
        BotGame.Start(5);
        Loop.RunSeconds(3);
        var r = AppServices.Find<ReplayRecorder>()!.Finish()!;
        return ReplayFile.FromBytes(ReplayFile.ToBytes(r));
    }

    /// <summary>What a replayed press does once the game has gone astray: it loads another scene.</summary>
    private sealed class Astray(int at) : IEngineSystem
    {
        private int frames;

        public void FrameStart()
        {
            if (++frames == at) SceneManager.LoadScene(SceneNames.Menu);
        }
    }

    public static TheoryData<string?, int> Cases => new()
    {
        // where the watcher came from (none: the command line), the frame the game goes astray at (0: never)
        { SceneNames.Replays, 90 },
        { null, 90 },
        { SceneNames.Replays, 0 },
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_replay_ends_with_its_verdict_and_the_watcher_goes_back_or_the_game_quits(string? from, int astray)
    {
        var replay = Recorded();
        var player = ReplayPlayer.Play(replay, from, immediate: true);
        if (astray > 0) Loop.AddSystem(new Astray(astray));
        for (int i = 0; i < replay.frameCount + 10; i++)
        {
            int steps = ReplayPlayer.HostFrame();
            for (int s = 0; s < steps; s++) Loop.Step(1f / 60f);
        }

        Assert.True(player.Ended);
        var verdicts = Logged.Where(l => l.text.StartsWith("Replay ended: score ")).Select(l => l.text).ToList();
        var verdict = Assert.Single(verdicts);
        if (astray > 0)
        {
            Assert.Matches(@"^Replay ended: score \d+ after " + astray + " frames, differs from the recording from second 2 on", verdict);
            Assert.False(player.Matches);
        }
        else Assert.Equal("Replay ended: score " + replay.finalScore + " after " + replay.frameCount + " frames, matches recording", verdict);

        Assert.Equal(from == null, Application.QuitRequested);
        if (from != null && astray > 0)
        {
            Assert.False(ReplayPlayer.IsPlaying);
            Assert.Equal(from, SceneManager.GetActiveScene()!.name);
        }
        // Never a live game nobody plays, nor the menu the astray press asked for.
        if (from == null) Assert.Equal(SceneNames.Game, SceneManager.GetActiveScene()!.name);
    }
}
