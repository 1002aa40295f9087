using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests;

/// <summary>Engine and game state are process-wide (singletons, the preference tables): every test starts from a
/// clean engine with an in-memory store and the tables built, and tests never run in parallel. Log lines written
/// during the test are collected in <see cref="Logged"/>.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly List<(LogLevel level, string text)> Logged = new();

    protected GameTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        Log.ClearListeners();
        Log.MessageLogged += (level, text) => Logged.Add((level, text));
        PrefsManager.SetupKeyNames();
    }

    public virtual void Dispose()
    {
        Log.ClearListeners();
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
