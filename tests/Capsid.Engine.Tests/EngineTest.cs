using Capsid.Engine;

namespace Capsid.Engine.Tests;

/// <summary>Engine state is process-wide: every test starts from the engine's one reset and tests never run in
/// parallel. A test that needs a flag (the development build...) sets it itself.</summary>
public abstract class EngineTest : IDisposable
{
    // The runtime's type-test cache grows at whatever moment meets a new pair of types, as the game's start-up
    // warms it to full size; otherwise an allocation test could catch its growth.
    static EngineTest() => CastCacheWarmup.Run(typeof(Loop).Assembly.GetTypes());

    protected EngineTest()
    {
        Loop.Reset(keepScenes: false);
    }

    public virtual void Dispose() => Loop.Reset(keepScenes: false);

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }
}
