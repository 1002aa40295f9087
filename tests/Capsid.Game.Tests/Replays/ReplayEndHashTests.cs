using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

/// <summary>A replay matches its recording only when its end is the same state as well as the same score: a
/// difference in the last part of a second, which no second's hash covers, must show.</summary>
public class ReplayEndHashTests : GameTest
{
    /// <summary>From a fresh start, two seconds standing still, then half a second steering one way.</summary>
    private Replay Recorded(Key steer)
    {
        Loop.Reset(keepScenes: false);
        DataFolder.Override(DataDir);
        Log.MessageLogged += (level, text) => { lock (Logged) Logged.Add((level, text)); };
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        RandomSource.Seed(5);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        for (int i = 0; i < 120; i++) Loop.Step(1f / 60f);
        Engine.Input.SetKey(steer, true);
        for (int i = 0; i < 30; i++) Loop.Step(1f / 60f);
        Engine.Input.SetKey(steer, false);
        return AppServices.Find<ReplayRecorder>()!.Finish()!;
    }

    private static ReplayPlayer Played(Replay replay)
    {
        var player = ReplayPlayer.Play(ReplayFile.FromBytes(ReplayFile.ToBytes(replay)), backScene: null, immediate: true);
        for (int i = 0; i < replay.frameCount + 5 && !player.Ended; i++) Loop.Step(1f / 60f);
        Assert.True(player.Ended);
        return player;
    }

    [Fact]
    public void A_replay_whose_last_partial_second_differs_with_the_same_score_is_told_apart()
    {
        var right = Recorded(Key.Right);
        var left = Recorded(Key.Left);
        // Only the last half second differs: same seconds' hashes, same score, other end.
        Assert.Equal(right.frameCount, left.frameCount);
        Assert.Equal(right.secondHashes, left.secondHashes);
        Assert.Equal(right.finalScore, left.finalScore);
        Assert.NotEqual(right.finalHash, left.finalHash);

        var same = Played(right);
        Assert.True(same.Matches);
        same.Stop(null);
        Logged.Clear();

        // The frames steered right; the recording's end says it went left.
        right.finalHash = left.finalHash;
        var other = Played(right);
        Assert.False(other.Matches);
        Assert.Equal(-1, other.FirstDifferentSecond);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith("Replay ended: score " + right.finalScore + " after " +
            right.frameCount + " frames, differs from the recording at its end"));
        Assert.DoesNotContain(Logged, l => l.text.Contains("matches recording"));
        other.Stop(null);
    }
}
