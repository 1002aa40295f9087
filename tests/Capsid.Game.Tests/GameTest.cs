using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests;

/// <summary>Game state is process-wide (singletons, the preference tables): every test starts from a clean
/// engine with an in-memory store and the tables built, and tests never run in parallel.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        Log.ClearListeners();
        PrefsManager.SetupKeyNames();
    }

    public virtual void Dispose() => Loop.Reset(keepScenes: false);

    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
