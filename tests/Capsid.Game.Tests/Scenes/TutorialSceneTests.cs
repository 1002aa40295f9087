using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.UI;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The tutorial scene as the desktop boots it.</summary>
public class TutorialSceneTests : GameSceneTest
{
    private TutorialGameManager gm = null!;

    private void Boot()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Tutorial);
        Loop.Step(1 / 60f);
        gm = (TutorialGameManager)GameManager.Instance!;
    }

    private static GameObject Player => GameObject.FindWithTag("Player")!;

    [Fact]
    public void The_scene_has_the_named_objects_the_script_uses_with_the_weapons_put_away_and_no_waves()
    {
        Boot();
        Assert.False(Player.transform.Find("Gun")!.gameObject.activeSelf);
        Assert.NotNull(Player.transform.Find("Gun")!.gameObject.GetComponentInChildren<Gun>(includeInactive: true));
        Assert.False(Player.transform.Find("HijackGun")!.gameObject.activeSelf);
        Assert.NotNull(GameObject.Find("AlliesHolder"));
        Assert.False(GameObject.Find("WorldCanvas")!.transform.Find("HijackGunBar")!.gameObject.activeSelf);
        Assert.Null(GameObject.FindObjectOfType<EnemySpawnerManager>());

        var tutorial = GameObject.FindObjectOfType<TutorialController>()!;
        Assert.Same(gm, tutorial.tutorialGameManager);
        Assert.NotNull(tutorial.textBox);
        Assert.False(tutorial.formation!.activeSelf);
        Assert.Equal(TutorialScene.Formation.Length, tutorial.formation.transform.childCount);
        Assert.False(ScoreManager.Instance!.isActive);
    }

    [Fact]
    public void The_first_shield_bacteria_stay_put_drop_nothing_and_score_nothing_when_shot_down()
    {
        Boot();
        Loop.RunSeconds(16);
        Assert.True(Player.transform.Find("Gun")!.gameObject.activeSelf);
        var shielders = GameObject.FindObjectOfType<TutorialController>()!.Watched.Select(o => o.GetComponent<Enemy>()!).ToList();
        Assert.Equal(3, shielders.Count);
        Loop.RunSeconds(1);
        Assert.All(shielders, s => Assert.Equal(4, s.transform.position.Y, 0.001f));

        foreach (var s in shielders) s.Die();
        Loop.RunSeconds(2);
        Assert.Equal(0, ScoreManager.Instance!.Score);
        Assert.DoesNotContain(CollectiblesManager.Instance!.transform.Children, t => t.gameObject.activeSelf);
        Assert.Equal(1, PrefsManager.GetInt(PrefKey.TutorialProgression));
    }

    [Fact]
    public void A_game_over_shows_its_panel_keeps_no_best_score_and_raises_the_game_over_event_twice()
    {
        Boot();
        int raised = 0;
        gm.OnGameOver += () => raised++;
        gm.GameOver();
        Assert.True(gm.gameOverMenu!.activeSelf);
        Assert.Equal(2, raised);
        Assert.False(PrefsManager.HasKey(BestScorePrefManager.bestScoreKey));
    }

    [Fact]
    public void Skip_asks_first_and_only_yes_completes_the_tutorial_and_leaves_for_the_menu()
    {
        PrefsManager.SetInt(PrefKey.TutorialProgression, 2);
        Boot();
        var skip = GameObject.Find("HudCanvas")!.transform.Find("SkipButton")!.gameObject.GetComponent<Button>()!;
        var popup = PopupManager.Instance!.yesOrNoPopupScr!;

        skip.onClick.Invoke();
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("Skip", popup.titleText!.text);
        Assert.Equal("Are you sure you wanna skip the tutorial?", popup.messageText!.text);
        Assert.Equal(("Yes", "No!"), (popup.yesBtnText!.text, popup.noBtnText!.text));
        popup.NoBtnAction();
        Loop.Step(1 / 60f);
        Assert.False(PrefsManager.HasKey(PrefKey.TutorialCompleted));
        Assert.Equal(SceneNames.Tutorial, SceneManager.GetActiveScene()!.name);

        skip.onClick.Invoke();
        popup.YesBtnAction();
        Loop.Step(1 / 60f);
        Assert.True(PrefsManager.GetBool(PrefKey.TutorialCompleted));
        Assert.Equal(0, PrefsManager.GetInt(PrefKey.TutorialProgression));
        Assert.Equal(SceneNames.Menu, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void Success_completes_the_tutorial_and_shows_the_victory_panel_with_its_burst()
    {
        PrefsManager.SetInt(PrefKey.TutorialProgression, 2);
        Boot();
        gm.Succeed();
        Assert.True(PrefsManager.GetBool(PrefKey.TutorialCompleted));
        Assert.Equal(0, PrefsManager.GetInt(PrefKey.TutorialProgression));
        Assert.True(gm.victoryMenu!.activeSelf);
        Assert.True(gm.victoryParticles!.activeSelf);

        gm.GameOver();
        Assert.False(gm.gameOverMenu!.activeSelf);
        Assert.True(gm.victoryMenu.activeSelf);
    }
}
