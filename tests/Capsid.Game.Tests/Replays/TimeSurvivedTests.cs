using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Replays;

/// <summary>One game, one time: the game-over panel, its replay and its record all show the time survived at
/// the fatal hit, not the game clock after the slow motion that follows it.</summary>
public class TimeSurvivedTests : GameTest
{
    private static IEnumerable<string> Texts(string scene)
    {
        SceneManager.LoadSceneImmediate(scene);
        Loop.RunFrames(2);
        var texts = new List<Text>();
        foreach (var root in SceneManager.GetActiveScene()!.RootObjects) root.GetComponentsInChildren(texts);
        return texts.Select(t => t.text);
    }

    [Fact]
    public void The_panel_the_replays_and_the_records_show_the_time_at_the_fatal_hit()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        var library = ReplayLibrary.InDataFolder();
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunFrames(5);
        var gm = SceneManager.Find<GameManager>()!;
        // Half a second into the 57th: the slow motion after the hit runs the clock on past 57.
        gm.GameTime = 56.5f;
        gm.Player!.GetComponent<Player>()!.Damage(100, false);
        Loop.RunFrames(1);
        Assert.True(gm.IsGameOver);
        float atHit = gm.GameTime;
        Assert.InRange(atHit, 56.5f, 56.52f);
        Loop.RunSeconds(3);
        Assert.True(gm.GameTime >= 57, "the clock ran on after the hit");
        var replay = AppServices.Find<ReplayRecorder>()!.LastFinished!;
        library.Flush();

        Assert.Equal("0:56", SceneManager.Find<GameStory>()!.timeText!.text);
        Assert.InRange(replay.story.timeSurvived, 56.5f, atHit);
        Assert.Equal(replay.story.timeSurvived, RecordsBook.Shared.For(Application.version).best.Single().story.timeSurvived);
        Assert.Contains("0:56", Texts(SceneNames.Replays));
        Assert.DoesNotContain("0:57", Texts(SceneNames.Replays));
        var records = Texts(SceneNames.Records).ToList();
        Assert.Contains(records, t => t.StartsWith("1.  ") && t.Contains("   0:56   "));
        Assert.DoesNotContain(records, t => t.Contains("0:57"));
    }
}
