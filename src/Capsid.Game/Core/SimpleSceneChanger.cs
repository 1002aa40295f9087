using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Loads a scene by name, replacing the current one (for buttons).</summary>
public class SimpleSceneChanger : Component
{
    public void ChangeToScene(string sceneName) => SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
}
