using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Loads a scene by name, replacing the current one (for buttons); a screen gone back to gets its focus
/// where it was left (<see cref="FocusMemory"/>).</summary>
public class SimpleSceneChanger : Component
{
    public void ChangeToScene(string sceneName)
    {
        var from = SceneManager.GetActiveScene()?.name;
        var es = EventSystem.current;
        if (from != null) FocusMemory.Leaving(from, sceneName, es?.selected ?? es?.hovered);
        SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
    }

    protected override void OnBuilt()
    {
        var scene = gameObject.scene?.name;
        var dialog = GetComponent<Dialog>();
        if (scene != null && dialog != null) FocusMemory.Restore(scene, dialog);
    }
}
