using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Deletes every stored preference and reboots into the boot scene.</summary>
public class ResetSave : Component
{
    public string bootScene = "";

    public void ResetSaveAndReboot()
    {
        PrefsManager.ResetSave();
        SceneManager.LoadScene(bootScene, LoadSceneMode.Single);
    }
}
