using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Tutorial;
using Capsid.Game.UI;
using Capsid.Game.Templates;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The tutorial scene as the desktop boots it.</summary>
public class TutorialSceneTests : GameTest
{
    private TutorialGameManager gm = null!;

    private void Boot()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Tutorial);
        Loop.Step(1 / 60f);
        gm = (TutorialGameManager)SceneManager.Find<GameManager>()!;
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
        Assert.False(SceneManager.Find<ScoreManager>()!.isActive);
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
        Assert.All(shielders, s => Assert.Equal(TutorialScene.TargetY, s.transform.position.Y, 0.001f));

        foreach (var s in shielders) s.Die();
        Loop.RunSeconds(2);
        Assert.Equal(0, SceneManager.Find<ScoreManager>()!.Score);
        Assert.DoesNotContain(SceneManager.Find<CollectiblesManager>()!.transform.Children, t => t.gameObject.activeSelf);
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
        var popup = SceneManager.Find<PopupManager>()!.yesOrNoPopupScr!;

        skip.onClick.Invoke();
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("Skip", popup.titleText!.text);
        Assert.Equal("Are you sure you want to skip the tutorial?", popup.messageText!.text);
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

    private static int LiveEnemyBullets() =>
        SceneManager.Find<BulletManager>()!.transform.Children.Count(t => t.gameObject.activeSelf && t.name == BulletTemplates.EnemyBulletTag);

    [Fact]
    public void The_bacteria_hold_their_fire_until_the_sentence_that_says_they_shoot()
    {
        Boot();
        var tutorial = GameObject.FindObjectOfType<TutorialController>()!;
        var player = Player.GetComponent<Player>()!;

        // The first stage: three shield bacteria sit in front of the virus for a long while, and never shoot.
        int mostBullets = 0;
        for (int i = 0; i < 40 * 60; i++)
        {
            Loop.Step(1 / 60f);
            mostBullets = Math.Max(mostBullets, LiveEnemyBullets());
        }
        Assert.Equal(0, mostBullets);
        Assert.True(player.IsAlive);
        foreach (var s in tutorial.Watched.ToList()) s.GetComponent<Enemy>()!.Die();

        // The next stage's shooters fire once the sentence has told it.
        Loop.RunSeconds(3.5f);
        Assert.Equal("Some bacteria can shoot too.", tutorial.textBox!.text);
        while (tutorial.Watched.Count < 2) Loop.Step(1 / 60f);
        Player.transform.Find("Gun")!.gameObject.SetActive(false); // let them live long enough to shoot
        for (int i = 0; i < 4 * 60; i++)
        {
            Loop.Step(1 / 60f);
            mostBullets = Math.Max(mostBullets, LiveEnemyBullets());
        }
        Assert.True(mostBullets > 0, "the shooters never fired");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_bacterium_the_script_places_is_whole_inside_the_visible_field(int stage)
    {
        PrefsManager.SetInt(PrefKey.TutorialProgression, stage);
        Boot();
        var tutorial = GameObject.FindObjectOfType<TutorialController>()!;
        Loop.RunSeconds(stage == 2 ? 22 : stage == 1 ? 5.5f : 16);
        Assert.NotEmpty(tutorial.Watched);
        float halfWidth = Camera.main!.orthographicSize * Screen.width / Screen.height;
        foreach (var e in tutorial.Watched)
        {
            // The widest part of a bacterium is its shield ring.
            float reach = WaveEnemies.Shielder.ShieldRadius + 0.3f;
            Assert.InRange(MathF.Abs(e.transform.position.X) + reach, 0, halfWidth);
        }
    }
}
