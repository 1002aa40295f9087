using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Tests;

/// <summary>Engine and settings state is process-wide: every test starts from a clean engine, an empty store,
/// the preference tables built and the pad settings as before set-up.</summary>
public abstract class GameSceneTest : IDisposable
{
    protected GameSceneTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        PrefsManager.AfterSetup = null;
        PrefsManager.SetupKeyNames();
        PadInputConfigManager.ResetValues();
    }

    public virtual void Dispose()
    {
        Loop.Reset(keepScenes: false);
        PadInputConfigManager.ResetValues();
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
