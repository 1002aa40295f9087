using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Menu;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Core;

public class BootProcedureTests : GameTest
{
    private static string RunBoot(Action arrange)
    {
        arrange();
        SceneManager.Register("Main", _ => new GameObject("MainMarker"));
        SceneManager.Register("Tut", _ => new GameObject("TutorialMarker"));
        SceneManager.Register("Boot", _ => new GameObject("Boot").With<BootProcedure>(b =>
        {
            b.sceneName = "Main";
            b.tutorialSceneName = "Tut";
            b.waitBeforeGoingToNextScene = 1.5f;
        }));
        SceneManager.LoadSceneImmediate("Boot");
        Loop.RunFrames(60);
        Assert.NotNull(GameObject.Find("Boot"));
        Loop.RunFrames(40);
        return GameObject.Find("MainMarker") != null ? "Main" : GameObject.Find("TutorialMarker") != null ? "Tut" : "none";
    }

    [Fact]
    public void First_run_goes_to_the_tutorial_and_writes_nothing()
    {
        Assert.Equal("Tut", RunBoot(() => { }));
        Assert.False(PrefsManager.HasKey(PrefKey.TutorialCompleted));
    }

    [Theory]
    [InlineData(200, "Tut", false)]
    [InlineData(201, "Main", true)]
    public void A_good_previous_version_score_skips_the_tutorial(int bestScore3, string expected, bool flagWritten)
    {
        Assert.Equal(expected, RunBoot(() => PrefsManager.SetInt(PrefKey.BestScore3, bestScore3)));
        Assert.Equal(flagWritten, PrefsManager.HasKey(PrefKey.TutorialCompleted));
    }

    [Fact]
    public void A_written_false_flag_is_kept_even_with_a_high_old_score()
    {
        Assert.Equal("Tut", RunBoot(() =>
        {
            PrefsManager.SetBool(PrefKey.TutorialCompleted, false);
            PrefsManager.SetInt(PrefKey.BestScore3, 500);
        }));
        Assert.True(PrefsManager.HasKey(PrefKey.TutorialCompleted));
        Assert.False(PrefsManager.GetBool(PrefKey.TutorialCompleted));
    }

    [Fact]
    public void Completed_tutorial_goes_to_the_main_scene() =>
        Assert.Equal("Main", RunBoot(() => PrefsManager.SetBool(PrefKey.TutorialCompleted, true)));

    [Fact]
    public void Reset_save_erases_and_reboots_and_empty_additive_loads_nothing()
    {
        PrefsManager.SetBool(PrefKey.TutorialCompleted, true);
        ResetSave reset = null!;
        SceneManager.Register("Boot", _ => new GameObject("BootMarker"));
        LoadScene("Menu", _ =>
        {
            reset = new GameObject("r").AddComponent<ResetSave>(r => r.bootScene = "Boot");
            new GameObject("loader").With<AdditiveSceneLoader>(a => a.sceneName = "");
        });
        Loop.RunFrames(1);
        Assert.Single(SceneManager.LoadedScenes);
        reset.ResetSaveAndReboot();
        Loop.RunFrames(1);
        Assert.False(PrefsManager.HasKey(PrefKey.TutorialCompleted));
        Assert.NotNull(GameObject.Find("BootMarker"));
    }

    [Fact]
    public void Fps_setter_and_select_decision_act_when_created()
    {
        LoadScene("s", _ =>
        {
            new GameObject("fps").With<ApplicationFPSSetter>(f => f.frameRate = 30);
            new GameObject("sel").With<SelectEventOnStart>(s => s.startSelected = new GameObject("target"));
        });
        Loop.AddSystem(new EventSystem());
        Loop.RunFrames(1);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.True(SelectEventOnStart.SelectDecided);
        Assert.False(SelectEventOnStart.SelectOnStart);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
    }
}
