using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Tests;

/// <summary>Engine and game state are process-wide (singletons, the preference tables, the pad settings, the ad
/// network): every test starts from a clean engine with an in-memory store, the tables built without the pad
/// set-up, the pad settings as before set-up and an ad network not yet initialised; tests never run in parallel.
/// Log lines written during the test are in <see cref="Logged"/>.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly List<(LogLevel level, string text)> Logged = new();

    // The runtime's type-test cache grows at whatever moment meets a new pair of types, as the game's start-up
    // warms it to full size; otherwise an allocation test could catch its growth.
    static GameTest() => CastCacheWarmup.Run(typeof(GameTest).Assembly.GetTypes());

    /// <summary>A data folder of the test's own, so nothing a test writes reaches the user's saves.</summary>
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "capsid-test-" + Guid.NewGuid().ToString("N"));

    protected GameTest() => StartFresh();

    /// <summary>The one reset every test starts from: the engine's, then what the game keeps outside it.</summary>
    protected void StartFresh()
    {
        CapsidGame.Reset();
        DataFolder.Override(DataDir);
        // The background writer logs too (a full disk, the game-over line): read the list after flushing it.
        Log.MessageLogged += (level, text) => { lock (Logged) Logged.Add((level, text)); };
        PrefsManager.AfterSetup = null;
        PrefsManager.SetupKeyNames();
    }

    public virtual void Dispose()
    {
        CapsidGame.Reset();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The engine's reset in the middle of a test (a fresh start, as from the command line): the reset
    /// forgets the test's data folder and log listener, so both are set again and nothing reaches the user's saves.</summary>
    protected void ResetEngine()
    {
        Loop.Reset(keepScenes: false);
        DataFolder.Override(DataDir);
        Log.MessageLogged += (level, text) => { lock (Logged) Logged.Add((level, text)); };
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
