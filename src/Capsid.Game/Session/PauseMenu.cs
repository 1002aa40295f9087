using Capsid.Engine;
using Capsid.Game.UI;

namespace Capsid.Game.Session;

/// <summary>The pause menu's two ways out of the game, each confirmed first. Answering "No!" leaves the game paused;
/// the next scene's game manager puts the time scale back.</summary>
public class PauseMenu : Component
{
    public string menuSceneName = "";
    public string restartSceneName = "";

    public void GoToMenu() =>
        scene?.Find<PopupManager>()?.ShowYesOrNoPopup("Go to Menu", "Are you sure you want to quit the game?", "Yes", "No!",
            () => SceneManager.LoadScene(menuSceneName, LoadSceneMode.Single), null);

    public void RestartGame() =>
        scene?.Find<PopupManager>()?.ShowYesOrNoPopup("Restart", "Are you sure you want to restart the game?", "Yes", "No!",
            () => SceneManager.LoadScene(restartSceneName, LoadSceneMode.Single), null);
}
