using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Tutorial;

/// <summary>The tutorial's game manager: a game without score or best score, which ends in the victory panel or
/// is skipped after a confirmation.</summary>
public class TutorialGameManager : GameManager
{
    public GameObject? victoryMenu;
    public string skipSceneName = "";

    protected override void Start()
    {
        base.Start();
        scene?.Find<ScoreManager>()?.isActive = false;
    }

    /// <summary>Only the panel: nothing was scored, so there is no best score to keep.</summary>
    public override void ShowGameOverMenu()
    {
        // A tutorial already won stays won: a later death must not cover the victory panel.
        if (victoryMenu == null || !victoryMenu.activeSelf) gameOverMenu?.SetActive(true);
        OnGameOver?.Invoke();
    }

    public void Succeed()
    {
        StoreCompleted();
        victoryMenu?.SetActive(true);
        victoryParticles?.SetActive(true);
    }

    public void SkipTutorial() =>
        scene?.Find<PopupManager>()?.ShowYesOrNoPopup("Skip", "Are you sure you want to skip the tutorial?", "Yes", "No!", () =>
        {
            StoreCompleted();
            SceneManager.LoadScene(skipSceneName, LoadSceneMode.Single);
        }, null);

    private static void StoreCompleted()
    {
        PrefsManager.SetBool(PrefKey.TutorialCompleted, true);
        PrefsManager.SetInt(PrefKey.TutorialProgression, 0);
    }
}
