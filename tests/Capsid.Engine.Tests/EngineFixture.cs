using Capsid.Engine;

namespace Capsid.Engine.Tests;

/// <summary>Engine state is process-wide: every test starts from a clean engine and tests never run in parallel.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        Log.ClearListeners();
    }

    public virtual void Dispose() => Loop.Reset(keepScenes: false);

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
