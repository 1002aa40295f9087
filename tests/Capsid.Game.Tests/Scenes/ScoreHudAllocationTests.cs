using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Scenes;

/// <summary>A long game's score, past the numbers kept ready as strings, changes every frame with its "+N" pop-ups
/// flying, and neither the frames nor their drawing allocate: the labels write their digits in place.</summary>
public class ScoreHudAllocationTests : GameTest
{
    private readonly DrawList drawn = new();

    private void Frames(int count)
    {
        var score = SceneManager.Find<ScoreManager>()!;
        for (int i = 0; i < count; i++)
        {
            int points = 100 + (score.Score + i) % 900;
            score.AddScore(points);
            // A pop-up every few frames, as many as the holder's pool shows at once.
            if (i % 8 == 0) score.ShowScoreAddition(points, new Vector3(i % 5 - 2, 1, 0));
            Loop.Step(1 / 60f);
            RenderPass.Collect(drawn);
        }
    }

    private bool Shows(string text)
    {
        for (int i = 0; i < drawn.Count; i++)
            if (drawn[i].Kind == DrawKind.Text && drawn[i].Text.Span.SequenceEqual(text)) return true;
        return false;
    }

    [Fact]
    public void A_score_above_ten_thousand_changing_every_frame_allocates_nothing()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunSeconds(1);
        var score = SceneManager.Find<ScoreManager>()!;
        score.AddScore(10_000);
        Frames(300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(score.Score, 200_000, int.MaxValue);
        Assert.Equal(score.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), score.scoreText!.text);
        Assert.True(Shows(score.scoreText.text), "the score is drawn as it stands");
        var popups = new List<ScoreAddFeedback>();
        score.scoreAddHolder!.gameObject.GetComponentsInChildren(popups);
        Assert.Contains(popups, p => p.text!.text.StartsWith('+') && Shows(p.text.text));
    }
}
