using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Tests;

/// <summary>Engine state and the game's singletons are process-wide: every test starts from a clean engine, an
/// empty store and the preference tables built, and records the log lines written during the test.</summary>
public abstract class PlayTest : IDisposable
{
    protected readonly List<(LogLevel level, string text)> logged = new();
    private readonly Action<LogLevel, string> listener;

    protected PlayTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        PrefsManager.AfterSetup = null;
        PrefsManager.SetupKeyNames();
        listener = (l, m) => logged.Add((l, m));
        Log.MessageLogged += listener;
    }

    public virtual void Dispose()
    {
        Log.MessageLogged -= listener;
        Loop.Reset(keepScenes: false);
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
