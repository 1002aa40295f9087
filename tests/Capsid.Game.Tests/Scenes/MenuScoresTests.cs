using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Scenes;

public class MenuScoresTests : GameTest
{
    private GameObject canvas = null!;

    private void Build()
    {
        LoadScene("menu", _ => MenuScores.Build(canvas = new GameObject("Canvas").With<Canvas>()));
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void Without_earlier_scores_the_list_is_hidden_and_the_best_score_reads_zero()
    {
        Build();
        Assert.False(canvas.transform.Find("EarlierVersions")!.gameObject.activeSelf);
        Assert.Equal("0", canvas.transform.FindDeep("Value")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Version: v" + GameVersion.Release, canvas.transform.Find("Version")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Earlier_scores_fill_rows_oldest_first()
    {
        PrefsManager.SetInt(PrefKey.BestScore3, 30);
        PrefsManager.SetInt(PrefKey.BestScore1, 10);
        PrefsManager.SetInt(PrefKey.BestScore4, 99);
        Build();
        var panel = canvas.transform.Find("EarlierVersions")!;
        Assert.True(panel.gameObject.activeSelf);
        var content = panel.FindDeep("Content")!;
        Assert.Equal(2, content.childCount);
        Assert.Equal("v1", content.GetChild(0).Find("Version")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("30", content.GetChild(1).Find("Score")!.gameObject.GetComponent<Text>()!.text);
    }
}
