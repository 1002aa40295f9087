using Capsid.Engine;

namespace Capsid.Game.Tests;

/// <summary>Engine and game state are process-wide: every test starts from a clean engine and tests never run in
/// parallel. Log lines written during the test are collected in <see cref="Logged"/>.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> listener;

    protected GameTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        listener = (level, text) => Logged.Add((level, text));
        Log.MessageLogged += listener;
    }

    public virtual void Dispose()
    {
        Log.MessageLogged -= listener;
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
