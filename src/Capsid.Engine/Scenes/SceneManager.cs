namespace Capsid.Engine;

/// <summary>Scenes by name. A scene is described by a builder that creates its objects; a load requested
/// during a frame takes effect at the end of that frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new();
    private static readonly List<(string name, LoadSceneMode mode)> pending = new();

    /// <summary>Raised after a scene was built, with the scene and how it was loaded.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised with the scene's name just before its builder runs (the old scenes are gone by then for a
    /// single load): whatever the build must start from is set here.</summary>
    public static event Action<string, LoadSceneMode>? sceneLoading;

    public static void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>The scene new objects go to: the most recently loaded one.</summary>
    public static Scene? GetActiveScene() => World.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => World.Scenes;

    /// <summary>For code outside every scene (the host, a crash handler, a replay's checks): the service of type
    /// <typeparamref name="T"/> of the active scene (and the scenes it was loaded into), else of any loaded
    /// scene, the newest first, else of the objects kept across loads; null when none has one. A component
    /// asks its own scene instead (<c>gameObject.scene</c>).</summary>
    public static T? Find<T>() where T : class
    {
        var active = World.ActiveScene;
        if (active != null && active.TryGet<T>(out var found)) return found;
        var scenes = World.Scenes;
        for (int i = scenes.Count - 1; i >= 0; i--)
            if (scenes[i] != active && scenes[i].TryGet(out found)) return found;
        return World.PersistentIfMade?.Find<T>();
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Warning("Scene '" + name + "' couldn't be loaded because it is not registered.");
            return;
        }
        pending.Add((name, mode));
    }

    /// <summary>Whether a load waits for the end of this frame.</summary>
    public static bool HasPending => pending.Count > 0;

    /// <summary>Whether a load waiting for the end of this frame replaces the current scenes.</summary>
    public static bool SingleLoadPending
    {
        get
        {
            foreach (var p in pending) if (p.mode == LoadSceneMode.Single) return true;
            return false;
        }
    }

    /// <summary>Drops the loads requested this frame (a replay that reached its last frame stays there).</summary>
    public static void CancelPendingLoads() => pending.Clear();

    /// <summary>Loads a scene at once (start-up and tests); in a frame prefer <see cref="LoadScene"/>. A scene that
    /// replaces the others starts at normal speed: a slow-down the old one set (a pause) does not carry over.</summary>
    public static Scene LoadSceneImmediate(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var builder))
            throw new ArgumentException("No scene registered under the name '" + name + "'.", nameof(name));
        if (mode == LoadSceneMode.Single)
        {
            World.UnloadAllScenes();
            Time.timeScale = 1;
        }
        var into = mode == LoadSceneMode.Additive ? World.ActiveScene : null;
        sceneLoading?.Invoke(name, mode);
        var scene = World.CreateScene(name, into);
        World.BuildBatch(() => builder(scene), scene);
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal static void ProcessPending()
    {
        if (pending.Count == 0) return;
        // A single load supersedes everything requested before it in the same frame.
        int start = 0;
        for (int i = 0; i < pending.Count; i++) if (pending[i].mode == LoadSceneMode.Single) start = i;
        var requests = pending.GetRange(start, pending.Count - start);
        pending.Clear();
        foreach (var (name, mode) in requests) LoadSceneImmediate(name, mode);
    }

    internal static void Reset(bool keepBuilders)
    {
        pending.Clear();
        sceneLoaded = null;
        sceneLoading = null;
        if (!keepBuilders) builders.Clear();
    }
}
