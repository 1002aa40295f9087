using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Menu;

/// <summary>Decides on the boot scene's first frame whether the player goes to the tutorial or to the main
/// scene, and goes there after a short wait. Good players of the previous version skip the tutorial.</summary>
public class BootProcedure : Component
{
    public string sceneName = "";
    public string tutorialSceneName = "";
    public float waitBeforeGoingToNextScene;

    protected override void Start()
    {
        if (!PrefsManager.HasKey(PrefKey.TutorialCompleted) && PrefsManager.HasKey(PrefKey.BestScore3) &&
            PrefsManager.GetInt(PrefKey.BestScore3) > 200)
        {
            PrefsManager.SetBool(PrefKey.TutorialCompleted, true);
        }
        Invoke(ChangeToNextScene, waitBeforeGoingToNextScene);
    }

    private void ChangeToNextScene()
    {
        bool completed = PrefsManager.HasKey(PrefKey.TutorialCompleted) && PrefsManager.GetBool(PrefKey.TutorialCompleted);
        SceneManager.LoadScene(completed ? sceneName : tutorialSceneName, LoadSceneMode.Single);
    }
}
