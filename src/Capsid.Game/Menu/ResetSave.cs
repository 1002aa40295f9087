using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Settings;

namespace Capsid.Game.Menu;

/// <summary>Deletes every stored preference and reboots into the boot scene.</summary>
public class ResetSave : Component
{
    public string bootScene = "";

    public void ResetSaveAndReboot()
    {
        PrefsManager.ResetSave();
        // The interface text size is applied once at start: back to the default with the rest.
        Text.globalScale = AccessibilitySettings.TextScaleFactor;
        SceneManager.LoadScene(bootScene, LoadSceneMode.Single);
    }
}
